using System.Collections;
using ORVEN.Core;
using Stage;
using Stage.Pools;
using Stage.Templates;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// The effect pools, one per effect type. The shared set loads with the content bit SharedEffects,
/// the game set with GameEffects; a type's pool holds a fixed number of effects, as many as can be
/// out at once. <see cref="Spawn"/> hands an effect out, detached and shown; the caller places it
/// and gives it back with <see cref="Effect.Deactivate"/>.
///
/// Hooks: at creation it registers for the game loader's requests (the base does); when destroyed
/// it disposes of its pools.
/// </summary>
public sealed class EffectMgr : LoadableBehavior
{
    private const string LOG_PREFIX = "[EffectMgr] ";

    /// <summary>One pool: the type and how many of it can be out at once.</summary>
    public struct EffectSettings
    {
        public Effect.Type Type;
        public int Capacity;

        public EffectSettings(Effect.Type inType, int inCapacity)
        {
            Type = inType;
            Capacity = inCapacity;
        }
    }

    internal Transform? m_PoolRoot;
    internal EffectSettings[] m_SharedEffects = [];
    internal EffectSettings[] m_GameEffects = [];
    private readonly Dictionary<Effect.Type, ObjectPool<Effect>> m_EffectPools = new();

    /// <summary>The loaded pool of a type, or none.</summary>
    internal ObjectPool<Effect>? GetPool(Effect.Type inType) => m_EffectPools.GetValueOrDefault(inType);

    // ---- loading ----

    public override void RequestLoad(GameLoader.Request inRequest) => AddPools(inRequest, LoadPool);

    public override void RequestUnload(GameLoader.Request inRequest) => AddPools(inRequest, UnloadPool);

    // One routine per pool of the sets the request asks for: the shared set first, in array order.
    private void AddPools(GameLoader.Request inRequest, Func<EffectSettings, IEnumerator> inRoutine)
    {
        if ((inRequest.Type & GameLoader.ContentType.SharedEffects) != 0)
            foreach (EffectSettings settings in m_SharedEffects)
                inRequest.Add(inRoutine(settings));
        if ((inRequest.Type & GameLoader.ContentType.GameEffects) != 0)
            foreach (EffectSettings settings in m_GameEffects)
                inRequest.Add(inRoutine(settings));
    }

    // A type listed in both sets, or loaded twice, keeps its first pool.
    private IEnumerator LoadPool(EffectSettings inSettings)
    {
        if (m_EffectPools.ContainsKey(inSettings.Type))
            yield break;
        string variant = Effect.EffectTypeToVariant(inSettings.Type);
        var template = new Ref<ObjectTemplate?>();
        yield return Loaders.ResourceTemplate<Effect>(template, variant);
        if (template.Value is null)
            yield break;
        // Another load of the type may have finished during the wait.
        if (m_EffectPools.ContainsKey(inSettings.Type))
        {
            TemplateRegistry.Current.Unload<Effect>(variant);
            yield break;
        }
        Effect.Type type = inSettings.Type;
        m_EffectPools.Add(type, new ObjectPool<Effect>(template.Value, inSettings.Capacity, m_PoolRoot,
            effect => effect.Initialize(this, type)));
    }

    private IEnumerator UnloadPool(EffectSettings inSettings)
    {
        if (m_EffectPools.Remove(inSettings.Type, out ObjectPool<Effect>? pool))
        {
            pool.Dispose();
            TemplateRegistry.Current.Unload<Effect>(Effect.EffectTypeToVariant(inSettings.Type));
        }
        yield break;
    }

    protected override void OnDestroyed()
    {
        foreach (ObjectPool<Effect> pool in m_EffectPools.Values)
            pool.Dispose();
        m_EffectPools.Clear();
    }

    // ---- effects ----

    /// <summary>
    /// An effect of the type, detached and shown; none when no pool of the type is loaded or every
    /// effect of it is out (each with a warning naming the type: the caller goes on without it).
    /// </summary>
    public Effect? Spawn(Effect.Type inType)
    {
        if (!m_EffectPools.TryGetValue(inType, out ObjectPool<Effect>? pool))
        {
            Log.Warning(LOG_PREFIX + "Spawn: no pool of " + inType + " is loaded; no effect.", this);
            return null;
        }
        if (pool.FreeCount == 0)
        {
            Log.Warning(LOG_PREFIX + "Spawn: all " + pool.Capacity + " effects of " + inType + " are out; no effect.", this);
            return null;
        }
        Effect effect = pool.Take();
        effect.Transform.SetParent(null, false);
        effect.Activate();
        return effect;
    }

    /// <summary>
    /// Takes an effect back into the pool of its type. Without that pool (unloaded) the effect is
    /// left where it is; an effect that is not out (given back twice) is left alone, with a warning.
    /// </summary>
    public void Recycle(Effect inEffect)
    {
        if (!m_EffectPools.TryGetValue(inEffect.Pool, out ObjectPool<Effect>? pool))
            return;
        if (!pool.IsOut(inEffect))
        {
            Log.Warning(LOG_PREFIX + inEffect.Name + " is not out of the " + inEffect.Pool + " pool; it is not taken back.", inEffect);
            return;
        }
        pool.Return(inEffect);
    }
}
