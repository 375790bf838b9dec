/*
 * Lets an implementer receive a parameter's id and new value.
 */
namespace ORVEN.Audio;

public interface IAudioParamListener
{
    void OnParamChanged(int inParamID, float inNewValue);
}
