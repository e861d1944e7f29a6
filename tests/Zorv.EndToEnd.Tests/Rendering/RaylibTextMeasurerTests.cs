using Zorv.Engine.Desktop.Rendering;

namespace Zorv.EndToEnd.Tests.Rendering;

/// <summary>The shipped fonts measured without a window (glyph metrics are read on the CPU).</summary>
[Collection(Zorv.EndToEnd.Tests.Window.RaylibCollection.NAME)]
public sealed class RaylibTextMeasurerTests : IDisposable
{
    private readonly RaylibFonts m_fonts = new(RaylibFonts.DefaultDirectory);
    private readonly RaylibTextMeasurer m_measurer;

    public RaylibTextMeasurerTests()
    {
        m_measurer = new RaylibTextMeasurer(m_fonts);
    }

    [Fact]
    public void Widths_grow_with_size_bold_is_wider_and_unknown_families_use_the_default_font()
    {
        float regular = m_measurer.MeasureWidth("Ação coração", null, 40f, bold: false);
        float doubled = m_measurer.MeasureWidth("Ação coração", null, 80f, bold: false);
        float bold = m_measurer.MeasureWidth("Ação coração", null, 40f, bold: true);

        Assert.InRange(regular, 150f, 300f);
        Assert.Equal(2f * regular, doubled, 2);
        Assert.True(bold > regular, $"bold {bold} regular {regular}");
        Assert.Equal(regular, m_measurer.MeasureWidth("Ação coração", "NoSuchFamily", 40f, bold: false));
        // Noto Sans: ascender 1.069 em, descender 0.293 em, no gap.
        Assert.Equal(40f * 1.362f, m_measurer.LineHeight(null, 40f), 1);
    }

    [Fact]
    public void Accented_letters_take_the_width_of_their_base_letter()
    {
        // Portuguese accents sit on top of the letter, so they must not change the advance.
        foreach (var (plain, accented) in new[] { ("a", "áàâãä"), ("e", "éêè"), ("o", "óôõ"), ("c", "ç"), ("A", "ÁÀÂÃ"), ("C", "Ç"), ("u", "úü"), ("i", "í") })
        {
            float width = m_measurer.MeasureWidth(plain, null, 100f, false);
            foreach (char c in accented)
                Assert.Equal(width, m_measurer.MeasureWidth(c.ToString(), null, 100f, false), 0);
        }
    }

    public void Dispose() => m_fonts.Dispose();
}
