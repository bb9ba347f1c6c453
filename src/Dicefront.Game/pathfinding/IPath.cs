/*
 * Contract for obstacle-avoiding grid searches, implemented by Path.
 */
namespace AI.A_Star;

public interface IPath
{
    /// <summary>
    /// Copy the result before searching again: Path reuses its list.
    /// </summary>
    bool Calculate(Vector2Int start, Vector2Int target, IReadOnlyCollection<Vector2Int> obstacles, out IReadOnlyCollection<Vector2Int> path);
}
