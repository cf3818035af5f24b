namespace Nestwork.LevelGen;

/// <summary>The managers a level needs, in the order they must wake: save, game state, camera, paths, cubes.</summary>
public static class LevelScene
{
    public static SceneObject Build(SceneObject? parent = null)
    {
        var root = new SceneObject("Managers", parent);
        root.AddComponent<SaveMgr>();
        root.AddComponent<GameMgr>();
        root.AddComponent<CamMgr>();
        root.AddComponent<PathMgr>();
        root.AddComponent<CubeMgr>();
        return root;
    }
}
