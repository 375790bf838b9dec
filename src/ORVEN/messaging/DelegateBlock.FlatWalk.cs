namespace ORVEN.Messaging;

public sealed partial class DelegateBlock
{
    /// <summary>
    /// The delivery below one relaying block, laid out flat: every chain call, relay start and end,
    /// and unreachable node of the depth-first walk, in the order the walk meets them. Running it
    /// costs one array step per call, where the walk itself repeats the delivery decision and a
    /// look-up at every node.
    ///
    /// The steps describe the bus as it stood at one tree version. They keep the walk's every
    /// effect: the relay counters rise and fall as the walk's would, and unreachable nodes consume
    /// requeues in the same order. A handler that changes anything (a registration, a link, a
    /// switch, a destruction) moves the version on; the run notices after that very call and
    /// finishes the delivery the ordinary way from where it stands: the rest of that block's
    /// steps, then the rest of every relay it is inside, each reading the tree as it now is.
    /// </summary>
    private sealed class FlatWalk
    {
        // Deeper trees are walked the ordinary way; the flat run keeps one counter per level.
        private const int MAX_DEPTH = 32;

        private enum Op : byte
        {
            Handlers = STEP_HANDLERS,
            Actions = STEP_ACTIONS,
            Typed = STEP_TYPED,
            Enter,
            Leave,
            Unreachable,
        }

        /// <summary>What the run loop reads at every step.</summary>
        private struct Step
        {
            public Op Op;
            /// <summary>For <see cref="Op.Actions"/>: the chain to call, typed so the call needs no cast.</summary>
            public MsgActionHandler? Actions;
            /// <summary>For <see cref="Op.Handlers"/>: the chain to call; for <see cref="Op.Unreachable"/>: the node.</summary>
            public object? Target;
        }

        /// <summary>Where a step lies in the walk, read only at relay starts and ends and after a change.</summary>
        private struct Place
        {
            /// <summary>The depth of the step's node below the top block, which is 0.</summary>
            public int Depth;
            /// <summary>The node's index in its parent's relay list; -1 for the top.</summary>
            public int Slot;
            /// <summary>For <see cref="Op.Enter"/>: the relay list's length when the walk was made.</summary>
            public int Count;
            /// <summary>The block of the step's node.</summary>
            public DelegateBlock? Block;
            /// <summary>For <see cref="Op.Typed"/>: the typed holder to call.</summary>
            public IMsgDelegate? Typed;
        }

        private readonly DelegateBlock m_Top;
        private Step[] m_Steps = Array.Empty<Step>();
        private Place[] m_Places = Array.Empty<Place>();
        private int m_Count;
        private int m_Levels;
        private bool m_Usable;
        private long m_Version = -1;
        private Metadata? m_Metadata;
        private MsgDispatch m_Dispatch;
        private long m_LiveVersion = -1;
        private int m_Running;

        public FlatWalk(DelegateBlock inTop) => m_Top = inTop;

        public bool IsCurrent => m_Usable && m_Version == s_TreeVersion;

        /// <summary>Room for that many steps, made now: a build in a later delivery then allocates nothing.</summary>
        public void Reserve(int inSteps)
        {
            if (inSteps <= m_Steps.Length)
                return;
            int size = Math.Max(16, m_Steps.Length * 2);
            while (size < inSteps)
                size *= 2;
            Array.Resize(ref m_Steps, size);
            Array.Resize(ref m_Places, size);
        }

        /// <summary>Runs the delivery flat when the steps are current; false: walk it the ordinary way.</summary>
        public bool TryRun(ref MessageWrapper ioRecord)
        {
            Metadata metadata = ioRecord.Metadata;
            long version = s_TreeVersion;
            if (m_Version != version || !ReferenceEquals(m_Metadata, metadata) || m_Dispatch != metadata.Dispatch)
            {
                // The first delivery after a change walks the tree as it stands; the steps are
                // made only when a second one finds nothing changed, so a tree that changes between
                // every two deliveries never pays for steps it cannot use. Steps that a run is
                // still reading are never rewritten.
                if (m_LiveVersion != version || m_Running > 0)
                {
                    m_LiveVersion = version;
                    return false;
                }
                Build(metadata, ioRecord.Message.Type, version);
            }

            if (!m_Usable)
                return false;
            Run(ref ioRecord);
            return true;
        }

        private void Build(Metadata inMetadata, MsgType inType, long inVersion)
        {
            // The old steps go first: they must not keep handlers of a changed tree alive.
            Clear();
            m_Levels = 0;
            m_Version = inVersion;
            m_Metadata = inMetadata;
            m_Dispatch = inMetadata.Dispatch;
            m_Usable = Add(m_Top, 0, -1, inType);
            if (!m_Usable)
                Clear();
        }

        private void Clear()
        {
            Array.Clear(m_Steps, 0, m_Count);
            Array.Clear(m_Places, 0, m_Count);
            m_Count = 0;
        }

        /// <summary>
        /// Lays out the delivery at one block as its walk would make it. False when the walk holds
        /// something only the ordinary delivery handles (a reachable node without a block, which
        /// may be an error, or a tree deeper than the run keeps counters for).
        /// </summary>
        private bool Add(DelegateBlock inBlock, int inDepth, int inSlot, MsgType inType)
        {
            if (inDepth >= MAX_DEPTH)
                return false;
            var place = new Place { Depth = inDepth, Slot = inSlot, Block = inBlock };
            if (inBlock.m_Handlers != null)
                Append(Op.Handlers, inBlock.m_Handlers, place);
            if (inBlock.m_Actions != null)
                Append(Op.Actions, null, place, inBlock.m_Actions);
            if (inBlock.m_Typed != null && !inBlock.m_Typed.IsEmpty())
                Append(Op.Typed, null, place with { Typed = inBlock.m_Typed });

            // A relay over no slots has no effect a delivery could see.
            List<MessengerImpl?>? children = inBlock.m_Children;
            if (children == null || children.Count == 0)
                return true;

            int count = children.Count;
            Append(Op.Enter, null, place with { Count = count });
            if (inDepth + 1 > m_Levels)
                m_Levels = inDepth + 1;
            for (int i = 0; i < count; i++)
            {
                MessengerImpl? child = children[i];
                if (child == null)
                    continue;
                if ((m_Dispatch & MsgDispatch.Force) != 0 || (child.m_Active && child.m_EngineActive))
                {
                    DelegateBlock? block = child.m_Handlers.Find(inType);
                    if (block == null || !Add(block, inDepth + 1, i, inType))
                        return false;
                }
                else if ((m_Dispatch & MsgDispatch.Discard) == 0)
                    Append(Op.Unreachable, child, new Place { Depth = inDepth + 1, Slot = i });
            }
            Append(Op.Leave, null, place);
            return true;
        }

        private void Append(Op inOp, object? inTarget, in Place inPlace, MsgActionHandler? inActions = null)
        {
            if (m_Count == m_Steps.Length)
            {
                Array.Resize(ref m_Steps, Math.Max(16, m_Count * 2));
                Array.Resize(ref m_Places, m_Steps.Length);
            }
            m_Steps[m_Count] = new Step { Op = inOp, Actions = inActions, Target = inTarget };
            m_Places[m_Count++] = inPlace;
        }

        private void Run(ref MessageWrapper ioRecord)
        {
            Step[] steps = m_Steps;
            Place[] places = m_Places;
            int count = m_Count;
            long version = m_Version;
            // Per open relay, outermost first: the counter it found, and its step. Only relay starts
            // and ends write them, so the loop over the calls keeps its index out of memory.
            Span<int> outer = stackalloc int[m_Levels];
            Span<int> opened = stackalloc int[m_Levels];
            int open = 0;
            m_Running++;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    ref Step step = ref steps[i];
                    Op op = step.Op;
                    if (op == Op.Actions)
                        step.Actions!();
                    else if (op == Op.Handlers)
                    {
                        ioRecord.EnsureArgs();
                        ((MsgHandler)step.Target!)(ioRecord.Message);
                    }
                    else if (op == Op.Typed)
                        places[i].Typed!.Invoke(ref ioRecord);
                    else
                    {
                        ref Place place = ref places[i];
                        if (op == Op.Enter)
                        {
                            outer[place.Depth] = place.Block!.EnterRelay();
                            opened[place.Depth] = i;
                            open = place.Depth + 1;
                        }
                        else if (op == Op.Leave)
                        {
                            place.Block!.LeaveRelay(outer[place.Depth]);
                            open = place.Depth;
                        }
                        else
                            ((MessengerImpl)step.Target!).Unreachable(ref ioRecord);
                        continue;
                    }

                    if (s_TreeVersion != version)
                    {
                        FinishLive(steps, places, i, outer, opened, ref open, ref ioRecord);
                        break;
                    }
                }
            }
            finally
            {
                // Open only when a handler's error left the run: end those relays, innermost first.
                for (int level = open - 1; level >= 0; level--)
                    places[opened[level]].Block!.LeaveRelay(outer[level]);
                m_Running--;
            }
        }

        /// <summary>
        /// Finishes a delivery whose tree changed after step <paramref name="inIndex"/>, as the
        /// walk would go on from there: the rest of that block, then the rest of each relay it is
        /// inside, innermost first. <paramref name="ioOpen"/> counts the relays still open.
        /// </summary>
        private static void FinishLive(Step[] inSteps, Place[] inPlaces, int inIndex, Span<int> inOuter, Span<int> inOpened,
            ref int ioOpen, ref MessageWrapper ioRecord)
        {
            ref Place place = ref inPlaces[inIndex];
            int depth = place.Depth;
            place.Block!.InvokeFrom((int)inSteps[inIndex].Op + 1, ref ioRecord);
            for (int level = depth - 1; level >= 0; level--)
            {
                ref Place relay = ref inPlaces[inOpened[level]];
                int current = level == depth - 1 ? place.Slot : inPlaces[inOpened[level + 1]].Slot;
                relay.Block!.RelayChildren(current + 1, relay.Count, ref ioRecord);
                ioOpen = level;
                relay.Block.LeaveRelay(inOuter[level]);
            }
        }
    }
}
