namespace ORVEN.Core.Content;

/// <summary>A record that a database filtered for one game mode keeps or drops.</summary>
public interface IFilteredContent
{
    bool Filter(GameDB.FilterParams inParams);
}
