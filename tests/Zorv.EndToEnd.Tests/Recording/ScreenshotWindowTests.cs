using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>
/// A click on the capture button over a sample poster takes a screenshot without the interface
/// and opens its preview, whose save puts it into the gallery.
/// </summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    private static readonly (int X, int Y) s_imageSave = (270, 853);

    private readonly CaptureApp m_app = new();

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public void A_click_takes_a_screenshot_of_the_desk_and_content_without_the_interface_and_saves_it_to_the_gallery()
    {
        AppRun run = m_app.Run(
            "wait-until camera-interactive",
            // Poster 8 and every neighbour in its view allow screenshots.
            "key 8",
            "wait-until content-drawn zorv-contato",
            "wait-until capture-button-shown",
            $"screenshot {m_app.Shot("1-poster.png")}",
            $"click {CaptureApp.CaptureButton.X} {CaptureApp.CaptureButton.Y}",
            "wait-log AppManager -> Take Screenshot and share",
            "wait-until screen ImagePreviewScreen",
            $"screenshot {m_app.Shot("2-image-preview.png")}",
            $"click {s_imageSave.X} {s_imageSave.Y}",
            "wait-log Gallery -> picture saved to",
            "wait-until alert-shown",
            $"screenshot {m_app.Shot("3-saved.png")}",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Interface manager -> Show alert message: Imagem salva na galeria com sucesso!", run.Output);

        string saved = Assert.Single(Directory.GetFiles(Path.Combine(m_app.Pictures, "Zorv")));
        Texture2D picture = CaptureApp.Load(saved);
        Texture2D window = CaptureApp.Load(m_app.Shot("1-poster.png"));
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The window shows the white navigation bar, the capture button and the desk's key hint;
        // the picture shows the desk in their places.
        Assert.True(CaptureApp.Share(window, 100, 10, 340, 50, CaptureApp.IsWhite) > 0.6f, "the window's navigation bar is white");
        Assert.True(CaptureApp.Share(picture, 100, 10, 340, 50, CaptureApp.IsWhite) < 0.2f, "the navigation bar is not in the picture");
        Assert.True(CaptureApp.Share(window, 240, 830, 60, 60, CaptureApp.IsWhite) > 0.15f, "the window shows the capture button");
        Assert.True(CaptureApp.Share(picture, 240, 830, 60, 60, CaptureApp.IsWhite) < 0.05f, "the capture button is not in the picture");
        // The hint sits just under the navigation bar.
        float hint = CaptureApp.MeanDifference(window, picture, 40, 92, 460, 36);
        Assert.True(hint > 0.08f, $"the key hint differs from the desk beneath it by only {hint:F3}");
        // Where no interface is drawn (the desk, the print and what lies on it), the picture is
        // the window's frame, up to the desk camera's noise and any video playing there.
        float content = CaptureApp.MeanDifference(window, picture, 150, 150, 240, 550);
        Assert.True(content < 0.1f, $"the content area differs by {content:F3} between the window and the picture");
        float print = CaptureApp.MeanDifference(window, picture, 150, 560, 240, 130);
        Assert.True(print < 0.06f, $"the print's lower part differs by {print:F3} between the window and the picture");

        Texture2D preview = CaptureApp.Load(m_app.Shot("2-image-preview.png"));
        Assert.True(CaptureApp.Share(preview, 100, 10, 340, 50, CaptureApp.IsWhite) > 0.6f, "the preview has its navigation bar");
        Assert.Contains("Preview", run.Output);
    }
}
