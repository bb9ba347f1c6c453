using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// One flow of a battle (PVE waves, Coop waves, results, energy, the PVP session) on the controller's
/// object: it owns its timed routines, and <see cref="Stop"/> cancels every one of them.
/// </summary>
public abstract class BattleFlow : Component
{
    private LevelController? _level;

    /// <summary>The controller this flow serves (on the same object).</summary>
    public LevelController Level => _level ??= GetComponent<LevelController>()
        ?? throw new InvalidOperationException($"{GetType().Name} needs the battle controller on its object");

    /// <summary>Cancels the flow's timed routines.</summary>
    public virtual void Stop() => CancelInvoke();

    /// <summary>
    /// The battle's routines are named on the controller (CheckPVELevelComplete, NewWaveTimer, ...) but run on
    /// the flow that owns them: for a controller method, the flow with a routine method of that name and the
    /// flow's own method; for anything else, the controller itself.
    /// </summary>
    internal static (Component Owner, Action Method) Owner(LevelController level, Action method, IEnumerable<BattleFlow> flows)
    {
        if (!ReferenceEquals(method.Target, level)) return (level, method);
        foreach (var flow in flows)
            if (Delegate.CreateDelegate(typeof(Action), flow, method.Method.Name, false, false) is Action own)
                return (flow, own);
        return (level, method);
    }
}
