namespace ORVEN.Online;

public sealed partial class MiradorConnector
{
    /// <summary>A statistic the game tracks: editor data of the connector.</summary>
    public sealed class StatDef
    {
        public enum Type
        {
            Count = 0,
            Enum = 1,
            Serializable = 2,
        }

        public string name = string.Empty;
        public Type type;

        /// <summary>
        /// The statistics the game stages: counts, and the amendments mastered as an array of their
        /// ids. The start-up scene gives these to its connector.
        /// </summary>
        public static StatDef[] GameDefinitions() =>
        [
            new("Unspent Prestige", Type.Count),
            new("Earned Prestige", Type.Count),
            new("Cases Won", Type.Count),
            new("Cases Lost", Type.Count),
            new("Walk Outs", Type.Count),
            new("Cases Correctly Refused", Type.Count),
            new("Lawyers Hired", Type.Count),
            new("Espresso Shots Consumed", Type.Count),
            new("Amendments Mastered", Type.Serializable),
        ];

        public StatDef() { }

        public StatDef(string inName, Type inType)
        {
            name = inName;
            type = inType;
        }
    }

    /// <summary>A registered statistic: its name, its type as the service spells it, and the service's id of it.</summary>
    public sealed class Stat
    {
        public const string UNREGISTERED_SID = "-1";

        public string adminName = string.Empty;
        public string statType = string.Empty;
        public string sid = UNREGISTERED_SID;

        public Stat(StatDef inDefinition)
        {
            adminName = inDefinition.name;
            statType = TypeText(inDefinition.type);
        }

        private static string TypeText(StatDef.Type inType) => inType switch
        {
            StatDef.Type.Count => "count",
            StatDef.Type.Enum => "enum",
            StatDef.Type.Serializable => "serializable",
            _ => inType.ToString().ToLowerInvariant(),
        };
    }
}
