/*
 * Checks how bank records are stored and read back, and the small lookups they do themselves,
 * without starting an engine session. Most tests write a record with Serializer, read the bytes
 * into a new object and compare fields, and the JSON ones also search the text for keys that must
 * be absent or in order. Older files are imitated by types that report a lower version or write a
 * shorter set of keys. FullBank is the shared, widely filled record, so a newly stored key should
 * get a value there and an assert in the round-trip test.
 */
using Stage;
using Stage.Routines;
using System.Text;
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage.Audio;
using Stage.Serialization;

namespace ORVEN.Tests.Audio;

public sealed class BankRecordTests
{
    /// <summary>
    /// Changes only the reported version and inherits everything else from BusData, so the normal
    /// writing code produces the layout of that version.
    /// </summary>
    private sealed class BusDataAt(ushort inVersion) : BusData
    {
        public override ushort Version => inVersion;
    }

    /// <summary>
    /// Does for events what BusDataAt does for buses.
    /// </summary>
    private sealed class EventDataAt(ushort inVersion) : EventData
    {
        public override ushort Version => inVersion;
    }

    /// <summary>A track as files of version 1 stored it: no "stateChanges".</summary>
    private sealed class TrackV1 : ISerializedObject, ISerializedVersion
    {
        public ushort Version => 1;

        public void Serialize(Serializer ioSerializer)
        {
            // The serializer takes its values by ref, so they need locals. This type is only ever
            // written, and the values are read back through TrackData.
            float volume = 0.7f, pitch = 1.1f, lowPass = 0.2f, delay = 0.3f;
            RangeF range = new(1f, 1f);
            int[] ids = { 5, 6 };
            RealtimeCurveData[] curves = Array.Empty<RealtimeCurveData>();
            ioSerializer.Serialize("volume", ref volume);
            ioSerializer.Serialize("pitch", ref pitch);
            ioSerializer.Serialize("lowPass", ref lowPass);
            ioSerializer.Serialize("delay", ref delay);
            ioSerializer.Object("delayRandom", ref range);
            ioSerializer.Object("volumeRandom", ref range);
            ioSerializer.Object("pitchRandom", ref range);
            ioSerializer.Array("sampleIds", ref ids);
            ioSerializer.Array("realtimeCurves", ref curves);
        }
    }

    /// <summary>
    /// Uses mostly values that differ from the defaults, so a key lost on the way shows up as a
    /// wrong value. The same curve and state objects are reused in the bus, the event and the
    /// track.
    /// </summary>
    private static BankData FullBank()
    {
        // Runs in a straight line from 0.5 at 0 to 2 at 1. The asserts rely on this: halfway it
        // gives 0.5 + 0.5 * 1.5 = 1.25, and at the end 2.
        var curve = new RealtimeCurveData { ParamID = 77, Target = RealtimeParamTarget.Pitch, Curve = AnimationCurve.Linear(0f, 0.5f, 1f, 2f) };
        var state = new StateChangeData { ParamID = 78, Target = RealtimeParamTarget.Volume, Values = new[] { 1f, 0.25f } };
        var track = new TrackData
        {
            Volume = 0.9f, Pitch = 1.2f, LowPassFilter = 0.1f, Delay = 0.25f,
            DelayRandom = new RangeF(0f, 0.1f), VolumeRandom = new RangeF(0.8f, 1f), PitchRandom = new RangeF(0.9f, 1.1f),
            SampleIds = new[] { 11, 12 }, RealtimeCurves = new[] { curve }, StateChanges = new[] { state },
        };
        var variant = new EventVariantData
        {
            Actions = new[] { new ActionData { Type = ActionType.SetParam, Delay = 0.5f, IntParams = new[] { 1, 2 }, FloatParams = new[] { 0.5f } } },
            Conditions = new[] { new ConditionData { ParamID = 78, Value = 1f, Comparison = ComparisonType.GreaterThanOrEqualTo } },
            Tracks = new[] { track },
        };
        // The first bus needs a DuckSourceId other than 0, because without a source the duck
        // values are not stored. The second bus and second sample are left mostly unset to show
        // the defaults.
        return new BankData
        {
            ID = 1234,
            Buses = new[]
            {
                new BusData { ID = 1, Volume = 0.8f, Pitch = 0.9f, DuckSourceId = 2, DuckVolume = 0.25f, DuckTransitionDurationAttack = 2f, DuckTransitionDurationDecay = 0.5f, StateChanges = new[] { state }, RealtimeCurves = new[] { curve } },
                new BusData { ID = 2 },
            },
            Events = new[]
            {
                new EventData
                {
                    // Spatial must be enabled here, as a disabled one stores none of its other
                    // values.
                    ID = 3, BusId = 1, Loop = true, Preload = false, MaxVoices = 2, Variants = new[] { variant },
                    Spatial = new SpatialSettings { Enabled = true, Distance = new RangeF(2f, 50f), RolloffMode = AudioRolloffMode.Linear, FollowObject = true },
                    StateChanges = new[] { state }, RealtimeCurves = new[] { curve },
                },
            },
            Samples = new[] { new SampleData { ID = 11, ResourcePath = "A/b.wav", StreamingAssets = true, Volume = 0.5f }, new SampleData { ID = 12, ResourcePath = "A/c" } },
            Params = new[]
            {
                new ParamData { ID = 78, Type = ParamType.State, DefaultValue = 1f, Range = new RangeF(0f, 2f), DefaultTransitionDuration = 0.75f, StateTransitions = new[] { new ParamData.StateTransition { From = 1, To = 2, Duration = 3f } } },
                new ParamData { ID = 77, Type = ParamType.Realtime, DefaultValue = 0.5f, Range = new RangeF(0f, 1f) },
            },
        };
    }

    [Theory]
    [InlineData(SerializerFormat.Binary)]
    [InlineData(SerializerFormat.JSON)]
    public void Bank_RoundTrips_EveryKey(SerializerFormat inFormat)
    {
        // Writes and reads in the same format, so binary and JSON must both keep the same values.
        BankData read = Serializer.Read<BankData>(Serializer.Write(FullBank(), inFormat), inFormat);

        Assert.Equal(1234, read.ID);
        BusData duck = read.Buses[0];
        Assert.Equal((0.8f, 0.9f, 2, 0.25f, 2f, 0.5f), (duck.Volume, duck.Pitch, duck.DuckSourceId, duck.DuckVolume, duck.DuckTransitionDurationAttack, duck.DuckTransitionDurationDecay));
        Assert.Equal(new[] { 1f, 0.25f }, duck.StateChanges[0].Values);
        // Evaluating the curve tests that its keys and tangents survived, not only that a curve is
        // present.
        Assert.Equal(2f, duck.RealtimeCurves[0].Curve.Evaluate(1f), 4);

        EventData evt = read.Events[0];
        Assert.Equal((3, 1, true, false, 2), (evt.ID, evt.BusId, evt.Loop, evt.Preload, evt.MaxVoices));
        Assert.Equal((true, 2f, 50f, AudioRolloffMode.Linear, true), (evt.Spatial.Enabled, evt.Spatial.Distance.Min, evt.Spatial.Distance.Max, evt.Spatial.RolloffMode, evt.Spatial.FollowObject));
        EventVariantData variant = evt.Variants[0];
        Assert.Equal(ActionType.SetParam, variant.Actions[0].Type);
        Assert.Equal(new[] { 1, 2 }, variant.Actions[0].IntParams);
        Assert.Equal(ComparisonType.GreaterThanOrEqualTo, variant.Conditions[0].Comparison);
        TrackData track = variant.Tracks[0];
        Assert.Equal((0.9f, 1.2f, 0.1f, 0.25f), (track.Volume, track.Pitch, track.LowPassFilter, track.Delay));
        Assert.Equal((0.8f, 1f), (track.VolumeRandom.Min, track.VolumeRandom.Max));
        Assert.Equal(new[] { 11, 12 }, track.SampleIds);
        Assert.Single(track.StateChanges);
        Assert.Equal(1.25f, track.RealtimeCurves[0].Curve.Evaluate(0.5f), 4);

        Assert.Equal(("A/b.wav", true, 0.5f), (read.Samples[0].ResourcePath, read.Samples[0].StreamingAssets, read.Samples[0].Volume));
        // The second sample sets no volume, so 1 is the default after a round trip.
        Assert.Equal(1f, read.Samples[1].Volume);
        ParamData state = read.Params[0];
        Assert.Equal((ParamType.State, 1f, 0.75f), (state.Type, state.DefaultValue, state.DefaultTransitionDuration));
        Assert.Equal(3f, state.GetStateTransitionDuration(1, 2));
        // Only the change from 1 to 2 is listed. The reverse has no entry and falls back to the
        // default of 0.75.
        Assert.Equal(0.75f, state.GetStateTransitionDuration(2, 1));
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void OlderBus_ReadsOnlyItsVersionsLists_AndTheRestStartEmpty(int inVersion, bool inHasStates, bool inHasCurves)
    {
        // Both lists are filled whatever the version, so a list that comes back empty was left out
        // by the version and not by the test data. Version 1 has neither list, 2 adds the state
        // changes and 3 the curves.
        var old = new BusDataAt((ushort)inVersion)
        {
            ID = 9,
            StateChanges = new[] { new StateChangeData { ParamID = 1, Values = new[] { 1f } } },
            RealtimeCurves = new[] { RealtimeCurveData.CreateDefault() },
        };

        BusData read = Serializer.Read<BusData>(Serializer.Write<BusData>(old, SerializerFormat.Binary));

        // A list missing from an old file must come back empty and not null, so that code can loop
        // over it without a check.
        Assert.NotNull(read.StateChanges);
        Assert.NotNull(read.RealtimeCurves);
        Assert.Equal(inHasStates ? 1 : 0, read.StateChanges.Length);
        Assert.Equal(inHasCurves ? 1 : 0, read.RealtimeCurves.Length);
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void OlderEvent_ReadsOnlyItsVersionsLists_AndTheRestStartEmpty(int inVersion, bool inHasStates, bool inHasCurves)
    {
        // Follows the same version steps as the bus: state changes from 2, curves from 3.
        var old = new EventDataAt((ushort)inVersion)
        {
            ID = 9,
            BusId = 1,
            StateChanges = new[] { new StateChangeData { ParamID = 1, Values = new[] { 1f } } },
            RealtimeCurves = new[] { RealtimeCurveData.CreateDefault() },
        };

        EventData read = Serializer.Read<EventData>(Serializer.Write<EventData>(old, SerializerFormat.Binary));

        Assert.Equal(inHasStates ? 1 : 0, read.StateChanges.Length);
        Assert.Equal(inHasCurves ? 1 : 0, read.RealtimeCurves.Length);
    }

    [Fact]
    public void VersionOneTrack_HasNoStateChanges_ButAnEmptyList()
    {
        // Written as one type and read as another, so the stored version and data alone decide how
        // TrackData reads it.
        TrackData read = Serializer.Read<TrackData>(Serializer.Write(new TrackV1(), SerializerFormat.Binary));

        Assert.Equal(0.7f, read.Volume);
        // The IDs come after the volumes, delays and ranges, so correct values here show that the
        // reader kept in step with the older layout.
        Assert.Equal(new[] { 5, 6 }, read.SampleIds);
        Assert.NotNull(read.StateChanges);
        Assert.Empty(read.StateChanges);
    }

    [Fact]
    public void BusWithoutDuckSource_StoresNoDuckKeys_AndReadsNeutralDucking()
    {
        // The volume and attack are set on purpose although the source is 0, to show that they are
        // dropped when the bus is written.
        var bus = new BusData { ID = 4, DuckSourceId = 0, DuckVolume = 0.1f, DuckTransitionDurationAttack = 3f };

        string json = Encoding.UTF8.GetString(Serializer.Write(bus, SerializerFormat.JSON));
        BusData read = Serializer.Read<BusData>(Encoding.UTF8.GetBytes(json));

        Assert.DoesNotContain("duckVolume", json);
        // Searches for the shared beginning of the attack and decay names, so one check covers
        // both.
        Assert.DoesNotContain("duckTransitionDuration", json);
        // A duck volume of 1 leaves the level unchanged, and zero durations need no transition.
        // The 0.1 and 3 set above must not reappear.
        Assert.Equal((1f, 0f, 0f), (read.DuckVolume, read.DuckTransitionDurationAttack, read.DuckTransitionDurationDecay));
    }

    [Fact]
    public void DisabledSpatialSettings_StoreOnlyEnabled_AndReadTheConstructorValues()
    {
        var evt = new EventData { ID = 5, Spatial = SpatialSettings.CreateDefault() };

        string json = Encoding.UTF8.GetString(Serializer.Write(evt, SerializerFormat.JSON));
        EventData read = Serializer.Read<EventData>(Encoding.UTF8.GetBytes(json));

        Assert.DoesNotContain("rolloffMode", json);
        Assert.DoesNotContain("followObject", json);
        // With no stored keys to overwrite them, these fields keep what the constructor of the
        // settings gave them.
        Assert.Equal((0f, 0f, AudioRolloffMode.Logarithmic, false), (read.Spatial.Distance.Min, read.Spatial.Distance.Max, read.Spatial.RolloffMode, read.Spatial.FollowObject));
    }

    [Fact]
    public void BoolParameter_ReadsRangeZeroToOne_WhateverWasWritten()
    {
        // A range of -5 to 9 makes no sense for a bool. It is left out of the output, and reading
        // supplies 0 to 1 instead.
        var param = new ParamData { ID = 6, Type = ParamType.Bool, DefaultValue = 1f, Range = new RangeF(-5f, 9f) };

        string json = Encoding.UTF8.GetString(Serializer.Write(param, SerializerFormat.JSON));
        ParamData read = Serializer.Read<ParamData>(Encoding.UTF8.GetBytes(json));

        Assert.DoesNotContain("range", json);
        Assert.Equal((0f, 1f), (read.Range.Min, read.Range.Max));
    }

    [Fact]
    public void BankKeys_ComeInTheOrder_IdBusesEventsSamplesParams()
    {
        string json = Encoding.UTF8.GetString(Serializer.Write(FullBank(), SerializerFormat.JSON));

        // The quotes keep a key from matching inside a longer name, and IndexOf finds the first
        // occurrence, which for "id" is the bank's own. A missing key gives -1, which breaks the
        // rising order for any key after the first.
        int[] positions = new[] { "\"id\"", "\"buses\"", "\"events\"", "\"samples\"", "\"params\"" }.Select(k => json.IndexOf(k, StringComparison.Ordinal)).ToArray();

        Assert.Equal(positions.OrderBy(p => p), positions);
    }

    [Fact]
    public void StateTransitions_FirstListedPairWins_ElseTheDefault()
    {
        var param = new ParamData
        {
            DefaultTransitionDuration = 1f,
            StateTransitions = new[]
            {
                new ParamData.StateTransition { From = 1, To = 2, Duration = 0.5f },
                new ParamData.StateTransition { From = 1, To = 2, Duration = 9f },
            },
        };

        // Two entries list 1 to 2, and the search stops at the first, giving 0.5 and not 9. The
        // pair 2 to 1 matches neither and gets the default of 1.
        Assert.Equal(0.5f, param.GetStateTransitionDuration(1, 2));
        Assert.Equal(1f, param.GetStateTransitionDuration(2, 1));
        // A parameter whose transitions were never set must also give the default and not fail.
        Assert.Equal(1f, new ParamData { DefaultTransitionDuration = 1f }.GetStateTransitionDuration(1, 2));
    }

    [Fact]
    public void ConditionOnParameterZero_PassesWithoutReading()
    {
        // Parameter 0 means that there is nothing to test. The null argument and the undefined
        // comparison 42 show that neither is looked at before the result is true.
        var condition = new ConditionData { ParamID = 0, Comparison = (ComparisonType)42 };

        Assert.True(condition.Evaluate(null!));
    }

    [Fact]
    public void MasterRecords_AreTheMasterBankAndBus()
    {
        BankData master = BankData.CreateMaster();

        Assert.Equal(AudioResource.BANKS.MASTER, master.ID);
        Assert.Equal(AudioResource.BUSES.MASTER, Assert.Single(master.Buses).ID);
        // Pins the hash of a known string. Bank files store IDs as numbers, so a changed hash
        // would no longer match the files already written.
        Assert.Equal(1778600877, AudioEngine.StringToID("bus://music"));
    }

    [Fact]
    public void DeepCopy_SharesNoListsWithItsSource()
    {
        BankData source = FullBank();
        var copy = new BankData();
        copy.CopyFrom(source);

        // Changes the most deeply nested list, so a copy that shares an array at any level above
        // it would also change the source.
        copy.Events[0].Variants[0].Tracks[0].SampleIds[0] = 99;

        Assert.Equal(11, source.Events[0].Variants[0].Tracks[0].SampleIds[0]);
        // The curve must be usable in the copy as well: halfway it still gives 1.25.
        Assert.Equal(1.25f, copy.Events[0].Variants[0].Tracks[0].RealtimeCurves[0].Curve.Evaluate(0.5f), 4);
    }
}
