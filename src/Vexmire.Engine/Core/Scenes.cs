namespace Vexmire.Engine.Core;

/// <summary>The current world's scenes (<see cref="SceneManager"/>).</summary>
public static class Scenes
{
    private static SceneManager Manager => World.Current.Scenes;

    /// <inheritdoc cref="SceneManager.ActiveSceneName"/>
    public static string ActiveSceneName => Manager.ActiveSceneName;

    /// <inheritdoc cref="SceneManager.ActiveSceneIndex"/>
    public static int ActiveSceneIndex => Manager.ActiveSceneIndex;

    /// <inheritdoc cref="SceneManager.SceneCount"/>
    public static int SceneCount => Manager.SceneCount;

    /// <summary>Loads the scene <paramref name="name"/> at the end of this frame.</summary>
    public static void Load(string name) => Manager.Load(name);

    /// <summary>Loads the scene at <paramref name="buildIndex"/> at the end of this frame.</summary>
    public static void Load(int buildIndex) => Manager.Load(buildIndex);

    /// <summary>Keeps <paramref name="obj"/>'s tree through scene loads.</summary>
    public static void KeepOnLoad(SceneObject obj) => World.Current.KeepOnSceneLoad(obj);
}
