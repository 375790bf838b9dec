using System.Collections;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>A pauseable that notes what reached it.</summary>
internal sealed class PauseProbe : Pauseable
{
    public readonly List<string> Calls = new();

    protected override void OnPause() => Calls.Add("pause");

    protected override void OnResume() => Calls.Add("resume " + GetTimeScale());

    protected override void OnUpdateTimeScale() => Calls.Add("scale " + GetTimeScale());
}

/// <summary>An engine with the bus, and objects under a layer with a pause group, a probe and a counting routine.</summary>
internal sealed class PauseKit : IDisposable
{
    public readonly EngineSession Session = new();

    public PauseKit() => Messenger.Initialize();

    internal sealed class Member
    {
        public SceneObject Object = null!;
        public PauseGroup Group = null!;
        public PauseProbe Probe = null!;
        public RoutineIdentity Identity = null!;
        public int Ticks;
        public readonly List<float> Resumes = new();
    }

    /// <summary>An object of the layer; its group starts at the next frame, which this steps.</summary>
    public Member Add(string inName, ObjectLayer inLayer, bool inStep = true)
    {
        var member = new Member { Object = new SceneObject(inName) };
        member.Identity = member.Object.Add<RoutineIdentity>();
        member.Identity.Group = (int)inLayer;
        member.Group = member.Object.Add<PauseGroup>();
        member.Probe = member.Object.Add<PauseProbe>();
        Messenger.Require(member.Object).Register<float>(PauseGroup.MsgInput_Resume, s => member.Resumes.Add(s));
        Routine.Start(member.Probe, Count(member));
        if (inStep)
            Session.Step();
        return member;
    }

    private static IEnumerator Count(Member inMember)
    {
        while (true)
        {
            inMember.Ticks++;
            yield return null;
        }
    }

    public void Dispose() => Session.Dispose();
}
