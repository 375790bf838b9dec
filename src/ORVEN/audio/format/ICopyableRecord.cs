namespace ORVEN.Audio.Format;

/// <summary>A bank record that can take every field of another of its kind (deep for its lists).</summary>
internal interface ICopyableRecord<T>
{
    void CopyFrom(T inSource);
}
