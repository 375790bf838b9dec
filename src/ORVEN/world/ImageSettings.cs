using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;

namespace ORVEN.World;

/// <summary>
/// The pictures and colours the screens and the office read: amendment illustrations by id, desk
/// flag buttons by amendment number, icons by a prefix and a locale code, article pictures by id,
/// the highlight colours and the speech bubble's colours per gender. Loaded once at boot and never
/// changed; each map is built at its first look-up. A miss gives false and no sprite, unlogged:
/// the callers choose their own fallback.
/// </summary>
public sealed class ImageSettings
{
    /// <summary>Sprites by a key, authored as a list of entries; keys compare exactly.</summary>
    public abstract class SpriteDictionary<TKey> where TKey : notnull
    {
        public struct Entry
        {
            public TKey Key;
            public Sprite? Value;

            public Entry(TKey inKey, Sprite? inValue)
            {
                Key = inKey;
                Value = inValue;
            }
        }

        internal Entry[] m_Entries = [];
        private Dictionary<TKey, Sprite?>? m_Dictionary;

        protected abstract IEqualityComparer<TKey> Comparer { get; }

        /// <summary>The map, built first when it is missing.</summary>
        public Dictionary<TKey, Sprite?> Dictionary
        {
            get
            {
                if (m_Dictionary is null)
                    Refresh();
                return m_Dictionary!;
            }
        }

        /// <summary>Builds the map anew from the entries, in order; of two entries with one key the first counts.</summary>
        public void Refresh()
        {
            if (m_Dictionary is null)
                m_Dictionary = new Dictionary<TKey, Sprite?>(m_Entries.Length, Comparer);
            else
                m_Dictionary.Clear();
            foreach (Entry entry in m_Entries)
                if (!m_Dictionary.TryAdd(entry.Key, entry.Value))
                    Log.Warning("[ImageSettings] The key " + entry.Key + " is listed twice; the first entry is kept.");
        }

        public bool TryGet(TKey inKey, out Sprite? outSprite)
        {
            if (Dictionary.TryGetValue(inKey, out outSprite))
                return true;
            outSprite = null;
            return false;
        }
    }

    public sealed class StringSpriteDictionary : SpriteDictionary<string>
    {
        protected override IEqualityComparer<string> Comparer => StringComparer.Ordinal;
    }

    public sealed class IntSpriteDictionary : SpriteDictionary<int>
    {
        protected override IEqualityComparer<int> Comparer => EqualityComparer<int>.Default;
    }

    internal StringSpriteDictionary m_Amendments = new();
    internal IntSpriteDictionary m_AmendmentFlagButtons = new();
    internal StringSpriteDictionary m_LocaleIcons = new();
    internal StringSpriteDictionary m_Articles = new();
    internal Color m_NoRightAmendmentColor = Color.Black;
    internal Color m_EmptyUpgradeHighlightColor = Color.White;
    internal Color m_SelectedUpgradeHighlightColor = Color.White;
    internal SpeechSequence.ColorBlock m_SpeechBubbleMaleColors;
    internal SpeechSequence.ColorBlock m_SpeechBubbleFemaleColors;

    public Color NoRightAmendmentColor => m_NoRightAmendmentColor;

    public Color EmptyUpgradeHighlightColor => m_EmptyUpgradeHighlightColor;

    public Color SelectedUpgradeHighlightColor => m_SelectedUpgradeHighlightColor;

    public bool TryGetAmendmentImage(string inID, out Sprite? outSprite) => m_Amendments.TryGet(inID, out outSprite);

    public bool TryGetArticleImage(string inID, out Sprite? outSprite) => m_Articles.TryGet(inID, out outSprite);

    /// <summary>The flag button of an amendment, by its number.</summary>
    public bool TryGetAmendmentFlagButton(int inNumber, out Sprite? outSprite) => m_AmendmentFlagButtons.TryGet(inNumber, out outSprite);

    /// <summary>The icon under the prefix followed directly by the locale's code ("logo_" and "en" give "logo_en").</summary>
    public bool TryGetLocaleIcon(LocaleDB? inLocale, string inPrefix, out Sprite? outSprite)
    {
        if (inLocale is null)
        {
            outSprite = null;
            return false;
        }
        return m_LocaleIcons.TryGet(inPrefix + inLocale.Code, out outSprite);
    }

    /// <summary>The male colours for a male speaker, the female ones for every other gender.</summary>
    public SpeechSequence.ColorBlock GetDefaultSpeechColors(Gender inGender) =>
        inGender == Gender.Male ? m_SpeechBubbleMaleColors : m_SpeechBubbleFemaleColors;
}
