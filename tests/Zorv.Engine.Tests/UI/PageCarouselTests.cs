using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

/// <summary>Three pages in a 1000-unit-wide carousel (500 window pixels).</summary>
public class PageCarouselTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene Scene = new();
        public readonly PageCarousel Carousel;
        public readonly List<int> Changes = new();

        public Fixture()
        {
            Image view = Scene.Image("Carousel", 0, 0, 1000, 800);
            Carousel = view.SceneObject.AddComponent<PageCarousel>();
            RectTransform content = Scene.Rect("Pages", 0, 0, 10, 10, view.Transform);
            for (int i = 0; i < 3; i++)
            {
                Scene.Rect("Page " + i, 0, 0, 10, 10, content);
            }
            Carousel.Content = content;
            Carousel.OnPageChanged.AddListener(Changes.Add);
            Scene.Step();
        }

        public float PageLeft(int page)
        {
            RectTransform rect = (RectTransform)Carousel.Content.GetChild(page);
            return rect.GetWorldRect().X;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Pages_sit_side_by_side_each_as_wide_as_the_view()
    {
        using var f = new Fixture();

        Assert.Equal(new[] { 0f, 1000f, 2000f }, new[] { f.PageLeft(0), f.PageLeft(1), f.PageLeft(2) });
        Assert.Equal(3, f.Carousel.PageCount);
    }

    [Fact]
    public void Next_page_slides_over_and_reports_the_change_once()
    {
        using var f = new Fixture();

        f.Carousel.NextPage();
        f.Scene.Step(2);
        Assert.InRange(f.PageLeft(1), 1f, 999f);   // on its way
        f.Scene.Step(30);

        Assert.Equal(0f, f.PageLeft(1), 2);
        Assert.Equal(new[] { 1 }, f.Changes);

        f.Carousel.GoToPage(7, animate: false);   // clamped to the last page
        Assert.Equal(2, f.Carousel.CurrentPage);
        Assert.Equal(0f, f.PageLeft(2), 2);
        f.Carousel.NextPage();
        Assert.Equal(new[] { 1, 2 }, f.Changes);
    }

    [Theory]
    // drag to the left by window pixels (slowly) | page it settles on
    [InlineData(60f, 0)]     // 120 units: under a fifth of a page, slides back
    [InlineData(150f, 1)]    // 300 units: turns the page
    [InlineData(-150f, 0)]   // the first page has nothing before it
    public void A_slow_drag_turns_the_page_only_past_a_fifth_of_it(float pixels, int expected)
    {
        using var f = new Fixture();

        f.Scene.Down(400, 200);
        f.Scene.MoveInSteps(400 - pixels, 200, 60);
        f.Scene.Step(20);   // holding still before letting go: no flick
        f.Scene.Up();
        f.Scene.Step(30);

        Assert.Equal(expected, f.Carousel.CurrentPage);
        Assert.Equal(0f, f.PageLeft(expected), 2);
    }

    [Fact]
    public void A_short_fast_flick_turns_the_page()
    {
        using var f = new Fixture();

        f.Scene.Down(400, 200);
        f.Scene.MoveInSteps(350, 200, 2);   // 100 units in two frames
        f.Scene.Up();
        f.Scene.Step(30);

        Assert.Equal(1, f.Carousel.CurrentPage);
    }
}
