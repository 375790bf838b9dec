/*
 * Load state as Sample.Status reports it, where Error wins over Loaded.
 */
namespace ORVEN.Audio;

public enum LoadStatus
{
    NotLoaded = 0,
    Loaded = 1,
    Error = 2,
}
