namespace Zorv.Engine.Media;

/// <summary>Where a <see cref="VideoPlayer"/> shows its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>As the main texture of the target renderer's material (or the renderer on the player's object).</summary>
    MaterialOverride,

    /// <summary>Only in <see cref="VideoPlayer.Texture"/>, for whoever draws it (a raw image).</summary>
    TextureOnly,
}
