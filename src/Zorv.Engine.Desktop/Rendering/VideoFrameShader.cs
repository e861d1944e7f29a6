namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// The fragment shader that draws a video frame (a <see cref="Zorv.Engine.Media.VideoFrameTexture"/>
/// uploaded as one byte a texel) in colour. Built in rather than read from the shader folder,
/// because every video needs it whatever folder the host was given.
/// </summary>
internal static class VideoFrameShader
{
    public const string FRAGMENT = """
        #version 330
        // The frame's buffer: luma rows on top, then chroma rows with U on the left half and V
        // on the right. Each plane is sampled inside its own rectangle, half a texel from its
        // edges, so bilinear filtering never mixes planes.
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        out vec4 finalColor;

        void main()
        {
            vec2 size = vec2(textureSize(texture0, 0));
            float lumaRows = floor(size.y * 2.0 / 3.0);
            vec2 chroma = vec2(size.x * 0.5, size.y - lumaRows);
            vec2 at = clamp(fragTexCoord * vec2(size.x, lumaRows), vec2(0.5), vec2(size.x, lumaRows) - 0.5);
            vec2 c = clamp(fragTexCoord * chroma, vec2(0.5), chroma - 0.5) + vec2(0.0, lumaRows);
            float y = (texture(texture0, at / size).r * 255.0 - 16.0) / 219.0;
            float u = (texture(texture0, c / size).r * 255.0 - 128.0) / 224.0;
            float v = (texture(texture0, (c + vec2(chroma.x, 0.0)) / size).r * 255.0 - 128.0) / 224.0;
            vec3 rgb = clamp(vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u), 0.0, 1.0);
            finalColor = vec4(rgb, 1.0) * colDiffuse * fragColor;
        }
        """;
}
