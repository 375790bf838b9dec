#if DEVELOPMENT
namespace Stage.Tests.Core;

/// <summary>The checks a development build makes on every change of an object's life state.</summary>
public sealed class LifeStateTests
{
    private static LifeState At(LifeStage inStage)
    {
        var state = new LifeState();
        if (inStage == LifeStage.Destroyed)
            state.MoveTo(LifeStage.Destroyed);
        if (inStage is LifeStage.Disabled or LifeStage.Enabled)
            state.MoveTo(LifeStage.Disabled);
        if (inStage == LifeStage.Enabled)
            state.MoveTo(LifeStage.Enabled);
        return state;
    }

    [Theory]
    [InlineData("New", "Disabled", true)]
    [InlineData("New", "Destroyed", true)]
    [InlineData("Disabled", "Enabled", true)]
    [InlineData("Enabled", "Disabled", true)]
    [InlineData("Disabled", "Destroyed", true)]
    [InlineData("New", "Enabled", false)]        // enabled before its creation hook
    [InlineData("Enabled", "Destroyed", false)]  // gone while still in the hook lists
    [InlineData("Disabled", "New", false)]
    [InlineData("Destroyed", "Disabled", false)] // brought back
    [InlineData("Destroyed", "Destroyed", false)]
    public void OnlyTheLifecyclesMoves_AreLegal(string inFrom, string inTo, bool inLegal)
    {
        LifeState state = At(Enum.Parse<LifeStage>(inFrom));
        LifeStage to = Enum.Parse<LifeStage>(inTo);
        if (inLegal)
        {
            state.MoveTo(to);
            Assert.Equal(to, state.Stage);
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => state.MoveTo(to));
        }
    }

    [Fact]
    public void Marks_KeepTheirRules()
    {
        LifeState disabled = At(LifeStage.Disabled);
        Assert.Throws<InvalidOperationException>(() => disabled.MarkFirstFrameDone());
        LifeState enabled = At(LifeStage.Enabled);
        enabled.MarkFirstFrameDone();
        Assert.Throws<InvalidOperationException>(() => enabled.MarkFirstFrameDone());
        enabled.MarkDestroyPending();
        Assert.True(enabled.IsDestroyPending && enabled.IsFirstFrameDone && enabled.IsEnabled);

        LifeState gone = At(LifeStage.Destroyed);
        Assert.Throws<InvalidOperationException>(() => gone.MarkDestroyPending());
        Assert.Throws<InvalidOperationException>(() => gone.SetSyncPending(true));
    }
}
#endif
