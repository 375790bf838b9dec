/*
 * Checks how CompiledStringBank keeps texts in numbered, reference-counted slots and macros under
 * integer keys that point to them. Set stores a value under a key, sharing the slot of an equal
 * text or taking a free one, and releases the slot the key used before. The tests look at slot
 * numbers directly, so they also fix the order in which slots are handed out: 0 and 1 are preset,
 * and new texts start at 2. Later tests cover key aliases, copying between banks and a bank built
 * from ready-made parts.
 */
using ORVEN.Text;

namespace ORVEN.Tests.Text;

public class CompiledStringBankTests
{
    /// <summary>
    /// Fails the test if the ID lies outside the table. A null result means that the slot exists
    /// but is free.
    /// </summary>
    private static string? Slot(CompiledStringBank inBank, int inId)
    {
        Assert.True(inBank.TryGetString(inId, out string? value));
        return value;
    }

    [Fact]
    public void NewBank_HasFourSlots_WithEmptyAndTruePreset()
    {
        var bank = new CompiledStringBank();

        Assert.Equal(4, bank.StringCount);
        Assert.Equal(string.Empty, Slot(bank, 0));
        Assert.Equal("1", Slot(bank, 1));
        Assert.Null(Slot(bank, 2));
        Assert.Null(Slot(bank, 3));
        // The presets start with a count of 1 though no key uses them, which keeps them from
        // dropping to 0.
        Assert.Equal(new[] { 1, 1, 0, 0 }, Enumerable.Range(0, 4).Select(bank.GetStringRefCount));

        // The key has no bearing on the slot: key 7 gets slot 2, the first free one.
        bank.Set(7, "x");
        Assert.Equal("x", Slot(bank, 2));
        Assert.Equal(1, bank.GetStringRefCount(2));
    }

    [Fact]
    public void EqualTexts_ShareOneSlot_AndAFreedSlotIsReused()
    {
        var bank = new CompiledStringBank();
        bank.Set(1, "shared");
        bank.Set(2, "shared");
        Assert.Equal(2, bank.GetStringRefCount(2));

        // Key 2 still holds "shared", so slot 2 only drops from 2 to 1 and "other" has to go to
        // slot 3.
        bank.Set(1, "other");
        Assert.Equal(1, bank.GetStringRefCount(2));
        Assert.Equal("other", Slot(bank, 3));

        // The last user leaves slot 2, which becomes free, while slot 3 now serves both keys.
        bank.Set(2, "other");
        Assert.Null(Slot(bank, 2));
        Assert.Equal(0, bank.GetStringRefCount(2));
        Assert.Equal(2, bank.GetStringRefCount(3));

        bank.Set(3, "new");
        Assert.Equal("new", Slot(bank, 2));
        Assert.Equal(4, bank.StringCount);
    }

    [Fact]
    public void ThirdNewText_DoublesTheTable_AndLandsInSlotFour()
    {
        var bank = new CompiledStringBank();
        bank.Set(1, "a");
        bank.Set(2, "b");
        Assert.Equal(4, bank.StringCount);

        // "a" and "b" fill slots 2 and 3, so the third text finds none free; the table grows from
        // 4 to 8 and the first added slot is used.
        bank.Set(3, "c");

        Assert.Equal(8, bank.StringCount);
        Assert.Equal("c", Slot(bank, 4));
        Assert.Equal(1, bank.GetStringRefCount(4));
        Assert.Null(Slot(bank, 5));
    }

    [Fact]
    public void EmptyAndFalse_UseSlotZero_AndRemovingNeverFreesThePresets()
    {
        var bank = new CompiledStringBank();
        bank.Set(1, "");
        bank.Set(2, false);
        bank.Set(3, (string?)null);
        bank.Set(4, true);
        // Slot 0 counts its preset 1 plus the empty text, false and null, which makes 4; slot 1
        // counts its preset 1 plus true, which makes 2.
        Assert.Equal(4, bank.GetStringRefCount(0));
        Assert.Equal(2, bank.GetStringRefCount(1));

        for (int key = 1; key <= 4; key++)
            bank.Remove(key);
        // Removing a key that was not set must neither throw nor change the counts.
        bank.Remove(99);

        Assert.Equal(string.Empty, Slot(bank, 0));
        Assert.Equal("1", Slot(bank, 1));
        Assert.Equal(1, bank.GetStringRefCount(0));
        Assert.Equal(1, bank.GetStringRefCount(1));
        Assert.Equal(0, bank.MacroCount);
    }

    /// <summary>
    /// An ID outside the table gives false with an empty text, whereas a free slot gives true with
    /// null. With four slots, 4 is the first ID too high.
    /// </summary>
    [Fact]
    public void TryGetString_OutsideTheSlots_IsFalseAndEmpty()
    {
        var bank = new CompiledStringBank();
        Assert.False(bank.TryGetString(-1, out string? below));
        Assert.Equal(string.Empty, below);
        Assert.False(bank.TryGetString(4, out string? above));
        Assert.Equal(string.Empty, above);
    }

    [Theory]
    [InlineData("#-779039704", -779039704)]
    [InlineData("#12", 12)]
    public void KeyText_IsStoredAsAnAlias(string inValue, int inKey)
    {
        var bank = new CompiledStringBank();
        bank.Set(5, inValue);

        Assert.True(bank.TryGetMacro(5, out Macro macro));
        Assert.Equal(new[] { OpCode.CallMacroDirect }, macro.Operations);
        Assert.Equal(new[] { inKey }, macro.IntArgs);
        // The number goes into the macro's arguments, so the text takes no slot: slot 2 stays free
        // and the table keeps its size.
        Assert.Equal(4, bank.StringCount);
        Assert.Null(Slot(bank, 2));
    }

    [Fact]
    public void NameKeyText_AliasesTheHashOfTheName()
    {
        var bank = new CompiledStringBank();
        bank.Set(5, "$(name)");
        Assert.True(bank.TryGetMacro(5, out Macro macro));
        Assert.Equal(OpCode.CallMacroDirect, macro.Operations![0]);
        Assert.Equal(StringMacros.StringToHash("name"), macro.IntArgs![0]);
    }

    [Fact]
    public void ClearThenCopyTo_GivesTheTargetTheSourceKeysAndTexts_AndLaterEditsStayConsistent()
    {
        var source = new CompiledStringBank();
        // Ten texts need slots 2 to 11, more than the four of a new bank, so the copy has to
        // enlarge the target's table too.
        for (int i = 0; i < 10; i++)
            source.Set(100 + i, "text " + i);
        var target = new CompiledStringBank();
        target.Set("old", "old text");

        target.Clear();
        source.CopyTo(target);

        Assert.False(target.Contains("old"));
        for (int i = 0; i < 10; i++)
            Assert.True(target.Contains(100 + i));
        Assert.Equal(source.StringCount, target.StringCount);

        // The counts travel with the slots: an edit of the larger copied table must not fail.
        target.Set(100, "changed");
        // Key 103 already has this text in the copied table, so this edit takes the sharing path,
        // while the one before it stores a new text.
        target.Set(500, "text 3");
        Assert.True(target.TryGetMacro(100, out _));
        var banks = new StringBankSet();
        source.CopyTo(banks.Locale);
        // Evaluating key 103 follows its macro to the slot, which shows that slot numbers and
        // texts still match after the copy.
        Assert.Equal("text 3", new MacroRuntime().Evaluate(103, banks, null, out bool ok));
        Assert.True(ok);
    }

    [Fact]
    public void ContainsAndRemove_ByName_UseTheKeyHash()
    {
        var bank = new CompiledStringBank();
        bank.Set("name", "Ana");
        Assert.True(bank.Contains(StringMacros.StringToHash("name")));
        Assert.True(bank.Contains("name"));
        bank.Remove("name");
        Assert.False(bank.Contains("name"));
    }

    [Fact]
    public void BuiltFromParts_TakesThemOver_AndPadsMissingCountsWithOne()
    {
        var macros = new Dictionary<int, Macro> { [1] = new Macro(new CompilerInstruction(OpCode.AppendStringDirect, 2)) };
        // One count is given for three texts, so slots 1 and 2 are filled in with 1. The table is
        // therefore full, and key 1 is the user of slot 2.
        var bank = new CompiledStringBank(macros, new[] { "a", "b", "c" }, new[] { 4 });

        Assert.Equal(3, bank.StringCount);
        Assert.Equal(4, bank.GetStringRefCount(0));
        Assert.Equal(1, bank.GetStringRefCount(2));
        // Slot 2 drops to 0 and is taken again by "d". The old slot must be released before a new
        // one is sought, or the full table would have to grow.
        bank.Set(1, "d");
        Assert.Equal("d", Slot(bank, 2));
        Assert.Equal(1, bank.GetStringRefCount(2));
        Assert.Equal(3, bank.StringCount);
    }
}
