using ORVEN.Core;
using ORVEN.World.Avatar;
using Stage;
using Stage.Util;

namespace ORVEN.Frontend;

public sealed partial class GameCreationView
{
    /// <summary>
    /// The look the character creator edits: a head (which decides the gender), an outfit of that
    /// gender (each gender keeps its own position while the other shows), glasses worn or not (the
    /// model stays while they are off) and a wheelchair. Positions wrap around their lists.
    ///
    /// A list without entries leaves the look its own part: stepping it does nothing, glasses stay
    /// off, and a head whose gender has no outfit is passed over.
    /// </summary>
    public sealed class PlayerAvatarState
    {
        private GameCreationView? m_Parent;
        private Gender m_Gender;
        private bool m_GlassesOn;
        private int m_GlassesIndex = -1;
        private GlassesData? m_Glasses;
        private int m_GlassesColor = -1;
        private bool m_Wheelchair;
        private int m_HeadIndex = -1;
        private HeadData? m_Head;
        private int m_BodyIndexMale;
        private int m_BodyIndexFemale;
        private TorsoData? m_Torso;
        private BottomData? m_Bottom;
        private HandData? m_Hands;

        public Gender Gender => m_Gender;
        public HeadData? Head => m_Head;
        public TorsoData? Torso => m_Torso;
        public BottomData? Bottom => m_Bottom;
        public HandData? Hands => m_Hands;
        public int GlassesColor => m_GlassesColor;

        /// <summary>Whether the current gender has outfits to step through.</summary>
        public bool HasOutfits => OutfitCount(m_Gender) > 0;

        public void Initialize(GameCreationView inParent) => m_Parent = inParent;

        private List<GlassesData> GlassesPool => m_Parent?.m_PlayerGlassesPool ?? s_NoGlasses;
        private List<HeadData> HeadPool => m_Parent?.m_PlayerHeadPool ?? s_NoHeads;
        private static readonly List<GlassesData> s_NoGlasses = new();
        private static readonly List<HeadData> s_NoHeads = new();
        private static readonly List<TorsoData> s_NoTorsos = new();
        private static readonly List<BottomData> s_NoBottoms = new();

        private List<TorsoData> Torsos(Gender inGender) =>
            (inGender == Gender.Male ? m_Parent?.m_PlayerTorsoPoolMale : m_Parent?.m_PlayerTorsoPoolFemale) ?? s_NoTorsos;

        private List<BottomData> Bottoms(Gender inGender) =>
            (inGender == Gender.Male ? m_Parent?.m_PlayerBottomPoolMale : m_Parent?.m_PlayerBottomPoolFemale) ?? s_NoBottoms;

        // An outfit exists only where both lists reach.
        private int OutfitCount(Gender inGender) => Math.Min(Torsos(inGender).Count, Bottoms(inGender).Count);

        private static AvatarDB? Catalogue => DataCtrl.Avatars?.DB;

        // ---- starting point ----

        /// <summary>Takes the look as the starting point; a part the lists lack is logged and replaced at random.</summary>
        public void Reset(AvatarData inAvatarData)
        {
            m_Gender = inAvatarData.Gender;
            m_BodyIndexMale = 0;
            m_BodyIndexFemale = 0;
            m_Wheelchair = inAvatarData.Wheelchair;
            ResetGlasses(inAvatarData);
            ResetHead(inAvatarData);
            ResetBody(inAvatarData);
            ResetHands(inAvatarData);
        }

        public void ResetGlasses(AvatarData inAvatarData)
        {
            List<GlassesData> pool = GlassesPool;
            m_GlassesOn = !string.IsNullOrEmpty(inAvatarData.Glasses);
            if (m_GlassesOn)
            {
                int index = FindPartIndex(pool, inAvatarData.Glasses);
                if (index >= 0)
                {
                    m_GlassesIndex = index;
                    m_Glasses = pool[index];
                    int colors = ColorCount(m_Glasses);
                    int color = inAvatarData.GlassesColor;
                    if (colors > 0 ? color >= 0 && color < colors : color < 0)
                        m_GlassesColor = color;
                    else
                    {
                        Log.Warning(string.Format(LOG_PREFIX + "Player glasses color ids out of range: {0} on {1} with {2} colors",
                            color, m_Glasses.ID, colors), m_Parent);
                        m_GlassesColor = RandomColor(m_Glasses);
                    }
                    return;
                }
                Log.Warning(LOG_PREFIX + "Unable to find player glasses with id: " + inAvatarData.Glasses, m_Parent);
            }
            // Held ready, so that turning glasses on shows a model at once.
            m_GlassesOn = false;
            m_GlassesIndex = pool.Count > 0 ? SharedRandom.Range(0, pool.Count) : -1;
            m_Glasses = m_GlassesIndex >= 0 ? pool[m_GlassesIndex] : null;
            m_GlassesColor = RandomColor(m_Glasses);
        }

        public void ResetHead(AvatarData inAvatarData)
        {
            List<HeadData> pool = HeadPool;
            if (pool.Count == 0)
            {
                m_HeadIndex = -1;
                m_Head = Catalogue?.GetHead(inAvatarData.Head);
                return;
            }
            m_HeadIndex = FindPartIndex(pool, inAvatarData.Head);
            if (m_HeadIndex < 0)
            {
                Log.Warning(LOG_PREFIX + "Unable to find player head with id: " + inAvatarData.Head, m_Parent);
                m_HeadIndex = SharedRandom.Range(0, pool.Count);
            }
            m_Head = pool[m_HeadIndex];
        }

        public void ResetBody(AvatarData inAvatarData)
        {
            if (m_Gender == Gender.Male)
                ResetBody(inAvatarData, Torsos(Gender.Male), Bottoms(Gender.Male), ref m_BodyIndexMale);
            else
                ResetBody(inAvatarData, Torsos(m_Gender), Bottoms(m_Gender), ref m_BodyIndexFemale);
        }

        /// <summary>The outfit of one gender's lists; the position found (or drawn) is kept in <paramref name="ioIndex"/>.</summary>
        public void ResetBody(AvatarData inAvatarData, List<TorsoData> inTorsos, List<BottomData> inBottoms, ref int ioIndex)
        {
            int count = Math.Min(inTorsos.Count, inBottoms.Count);
            if (count == 0)
            {
                m_Torso = Catalogue?.GetTorso(inAvatarData.Torso);
                m_Bottom = Catalogue?.GetBottom(inAvatarData.Bottom);
                return;
            }
            int index = FindPartIndex(inTorsos, inAvatarData.Torso);
            if (index < 0 || index >= count)
            {
                Log.Warning(LOG_PREFIX + "Unable to find player torso with id: " + inAvatarData.Torso, m_Parent);
                index = SharedRandom.Range(0, count);
            }
            ioIndex = index;
            m_Torso = inTorsos[index];
            m_Bottom = inBottoms[index];
        }

        /// <summary>The outfit at the current gender's remembered position.</summary>
        public void ResetBody()
        {
            int count = OutfitCount(m_Gender);
            if (count == 0)
                return;
            int index = Math.Clamp(m_Gender == Gender.Male ? m_BodyIndexMale : m_BodyIndexFemale, 0, count - 1);
            m_Torso = Torsos(m_Gender)[index];
            m_Bottom = Bottoms(m_Gender)[index];
        }

        public void ResetHands(AvatarData inAvatarData) => m_Hands = DataCtrl.Avatars?.GetDefaultHands(m_Gender);

        // ---- stepping ----

        public void NextHead() => StepHead(1);

        public void PrevHead() => StepHead(-1);

        // Heads whose gender has no outfit are passed over; with none to go to, the head stays.
        private void StepHead(int inStep)
        {
            List<HeadData> pool = HeadPool;
            if (pool.Count == 0)
                return;
            int index = m_HeadIndex;
            for (int tried = 0; tried < pool.Count; tried++)
            {
                index = Wrap(index + inStep, pool.Count);
                HeadData head = pool[index];
                if (head.Gender != m_Gender && OutfitCount(head.Gender) == 0)
                    continue;
                m_HeadIndex = index;
                m_Head = head;
                if (head.Gender != m_Gender)
                {
                    m_Gender = head.Gender;
                    m_Hands = DataCtrl.Avatars?.GetDefaultHands(m_Gender);
                    ResetBody();
                }
                return;
            }
        }

        public void NextBody() => StepBody(1);

        public void PrevBody() => StepBody(-1);

        private void StepBody(int inStep)
        {
            int count = OutfitCount(m_Gender);
            if (count == 0)
                return;
            ref int index = ref m_Gender == Gender.Male ? ref m_BodyIndexMale : ref m_BodyIndexFemale;
            index = Wrap(index + inStep, count);
            m_Torso = Torsos(m_Gender)[index];
            m_Bottom = Bottoms(m_Gender)[index];
        }

        /// <summary>The next colour, past the last one the next model: true when the model changed.</summary>
        public bool NextGlasses()
        {
            List<GlassesData> pool = GlassesPool;
            if (pool.Count == 0)
                return false;
            int colors = ColorCount(m_Glasses);
            if (colors > 0 && m_GlassesColor + 1 < colors)
            {
                m_GlassesColor++;
                return false;
            }
            SetGlassesModel(Wrap(m_GlassesIndex + 1, pool.Count));
            m_GlassesColor = ColorCount(m_Glasses) > 0 ? 0 : -1;
            return true;
        }

        /// <summary>The previous colour, before the first one the previous model's last: true when the model changed.</summary>
        public bool PrevGlasses()
        {
            List<GlassesData> pool = GlassesPool;
            if (pool.Count == 0)
                return false;
            int colors = ColorCount(m_Glasses);
            if (colors > 0 && m_GlassesColor - 1 >= 0 && m_GlassesColor - 1 < colors)
            {
                m_GlassesColor--;
                return false;
            }
            SetGlassesModel(Wrap(m_GlassesIndex - 1, pool.Count));
            m_GlassesColor = ColorCount(m_Glasses) - 1;
            return true;
        }

        /// <summary>The next model, never turning the glasses off.</summary>
        public void NextGlassesType() => StepGlassesType(false);

        /// <summary>Off: on with the model held. On: the next model; past the last, the first model and off.</summary>
        public void NextGlassesTypeAllowDisable() => StepGlassesType(true);

        private void StepGlassesType(bool inbAllowDisable)
        {
            List<GlassesData> pool = GlassesPool;
            if (pool.Count == 0)
                return;
            if (inbAllowDisable && !m_GlassesOn)
            {
                m_GlassesOn = true;
                return;
            }
            int index = m_GlassesIndex + 1;
            if (index >= pool.Count)
            {
                index = 0;
                if (inbAllowDisable)
                    m_GlassesOn = false;
            }
            SetGlassesModel(index);
            int colors = ColorCount(m_Glasses);
            if (colors == 0)
                m_GlassesColor = -1;
            else if (m_GlassesColor < 0 || m_GlassesColor >= colors)
                m_GlassesColor = 0;
        }

        public void NextGlassesColor()
        {
            int colors = ColorCount(m_Glasses);
            if (colors > 0)
                m_GlassesColor = Wrap(m_GlassesColor + 1, colors);
        }

        private void SetGlassesModel(int inIndex)
        {
            m_GlassesIndex = inIndex;
            m_Glasses = GlassesPool[inIndex];
        }

        // ---- glasses and wheelchair ----

        /// <summary>Glasses can be worn only when the list offers a model.</summary>
        public void EnableGlasses() => m_GlassesOn = m_Glasses is not null;

        public void DisableGlasses() => m_GlassesOn = false;

        public bool HasGlasses() => m_GlassesOn;

        /// <summary>The model held, worn or not.</summary>
        public GlassesData? GetGlasses() => m_Glasses;

        /// <summary>White for a model without colours, else its current colour.</summary>
        public Color GetGlassesColor()
        {
            Color[]? colors = m_Glasses?.Colors;
            if (colors is null || colors.Length == 0)
                return Color.White;
            return colors[Math.Clamp(m_GlassesColor, 0, colors.Length - 1)];
        }

        public void EnableWheelchair() => m_Wheelchair = true;

        public void DisableWheelchair() => m_Wheelchair = false;

        public bool HasWheelchair() => m_Wheelchair;

        // ---- applying ----

        /// <summary>Shows the state on a rig.</summary>
        public void Apply(AvatarAnimator inAnimator)
        {
            if (m_GlassesOn)
                inAnimator.SetGlasses(m_Glasses, m_GlassesColor);
            else
                inAnimator.SetGlasses(null, -1);
            inAnimator.SetHead(m_Head);
            inAnimator.SetTorso(m_Torso, -1);
            inAnimator.SetBottom(m_Bottom, -1);
            inAnimator.SetHand(m_Hands);
            inAnimator.SetWheelchair(m_Wheelchair);
            inAnimator.Refresh();
        }

        /// <summary>Writes the state into the look; the player's outfit is never tinted. A part no list offered stays the look's own.</summary>
        public void Apply(ref AvatarData ioAvatarData)
        {
            bool glasses = m_GlassesOn && m_Glasses is not null;
            ioAvatarData.SetAppearance(m_Gender, m_Head?.ID ?? ioAvatarData.Head, m_Torso?.ID ?? ioAvatarData.Torso,
                m_Bottom?.ID ?? ioAvatarData.Bottom, glasses ? m_Glasses!.ID : null, m_Hands?.ID ?? AvatarData.DefaultHands(m_Gender),
                -1, -1, glasses ? m_GlassesColor : -1, m_Wheelchair);
        }

        // ---- helpers ----

        private static int ColorCount(GlassesData? inGlasses) => inGlasses?.Colors?.Length ?? 0;

        private static int RandomColor(GlassesData? inGlasses)
        {
            int colors = ColorCount(inGlasses);
            return colors > 0 ? SharedRandom.Range(0, colors) : -1;
        }

        private static int Wrap(int inIndex, int inCount) => ((inIndex % inCount) + inCount) % inCount;
    }
}
