namespace ORVEN.Audio;

/// <summary>A bank object that finds what it refers to once its bank has been merged.</summary>
public interface IBankResolvable
{
    void Resolve(Bank inMasterBank, AudioParamSet inMasterParams);
}
