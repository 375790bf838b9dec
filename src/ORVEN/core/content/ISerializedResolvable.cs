namespace ORVEN.Core.Content;

/// <summary>A record that links its content ids to records once, after reading.</summary>
public interface ISerializedResolvable
{
    /// <summary>False when a reference was missing; the missing reference stays null.</summary>
    bool Resolve(GameDB inDB);
}
