namespace Stage;

/// <summary>An item that remembers its slot in a <see cref="SlotList{T}"/>; -1 while in none.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}
