#version 330
// Video with transparency packed side by side: the colour in the left half of each frame, the
// alpha as brightness in the right half. The frame arrives as the decoder's YUV 4:2:0 buffer
// (luma rows on top, then chroma rows with U on the left half and V on the right), so the alpha
// is the right half's luma itself. Every plane is sampled inside its own rectangle, and both
// halves at the same place half a texel away from the seam, so nothing blends across.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

float lumaAt(vec2 p, vec2 size)
{
    return (texture(texture0, p / size).r * 255.0 - 16.0) / 219.0;
}

void main()
{
    vec2 size = vec2(textureSize(texture0, 0));
    float lumaRows = floor(size.y * 2.0 / 3.0);
    vec2 halfSize = vec2(size.x * 0.5, lumaRows);
    vec2 chroma = vec2(size.x * 0.5, size.y - lumaRows);
    vec2 at = clamp(fragTexCoord * halfSize, vec2(0.5), halfSize - 0.5);
    vec2 c = clamp(fragTexCoord * vec2(chroma.x * 0.5, chroma.y), vec2(0.5), vec2(chroma.x * 0.5, chroma.y) - 0.5) + vec2(0.0, lumaRows);
    float y = lumaAt(at, size);
    float u = (texture(texture0, c / size).r * 255.0 - 128.0) / 224.0;
    float v = (texture(texture0, (c + vec2(chroma.x, 0.0)) / size).r * 255.0 - 128.0) / 224.0;
    vec3 colour = clamp(vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u), 0.0, 1.0);
    float alpha = clamp(lumaAt(at + vec2(halfSize.x, 0.0), size), 0.0, 1.0);
    finalColor = vec4(colour, alpha) * colDiffuse * fragColor;
}
