using Engine.Scene;

namespace Quillwick.Loading;

/// <summary>The only component of the "EmptyLoader" scene: frees what the last scene left behind and loads the target.</summary>
public class QW_EmptyLoader : Component
{
    /// <summary>Starts freeing unreferenced assets, then asks for the scene named in <see cref="QW_Globals.nextSceneName"/>.</summary>
    protected override void OnCreated()
    {
        World.UnloadUnusedAssets();
        World.LoadScene(QW_Globals.nextSceneName);
    }
}
