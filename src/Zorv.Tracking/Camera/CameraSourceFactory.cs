namespace Zorv.Tracking;

/// <summary>Opens the camera the launcher names; anything that cannot be opened falls back to the virtual desk.</summary>
public static class CameraSourceFactory
{
    /// <param name="option">desk, webcam[:N], video:PATH or image:PATH (null means desk).</param>
    /// <param name="deskLayout">Builds the desk's prints when the desk is needed (default: <see cref="DeskLayout.Default"/>, the sample catalogue).</param>
    public static CameraSourceChoice Create(string? option, Func<DeskLayout>? deskLayout = null)
    {
        // Only a parsed option names a camera other than the desk, so a missing one always ends on the desk.
        string requested = option ?? "desk";
        string? error;
        ICameraSource? source = null;
        if (CameraOption.TryParse(option, out var parsed, out error))
        {
            switch (parsed.Kind)
            {
                case CameraKind.Webcam: source = WebcamSource.TryOpen(parsed.WebcamIndex, out error); break;
                case CameraKind.Video: source = VideoFileSource.TryOpen(parsed.Path, out error); break;
                case CameraKind.Image: source = ImageSource.TryOpen(parsed.Path, out error); break;
                default: return new CameraSourceChoice(CreateDesk(deskLayout), requested, null);
            }
        }
        if (source != null)
        {
            KitLog.Info($"Camera -> using {source.Name} ({source.Intrinsics.Width}×{source.Intrinsics.Height})");
            return new CameraSourceChoice(source, requested, null);
        }
        KitLog.Error($"Camera -> '{option}' cannot be used: {error}; falling back to the virtual desk");
        return new CameraSourceChoice(CreateDesk(deskLayout), requested, error);
    }

    private static VirtualDeskSource CreateDesk(Func<DeskLayout>? deskLayout)
    {
        var layout = deskLayout?.Invoke() ?? DeskLayout.Default();
        KitLog.Info($"Camera -> using the virtual desk with {layout.Items.Count} prints");
        return new VirtualDeskSource(layout);
    }
}
