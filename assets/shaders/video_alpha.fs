#version 330
// Video with transparency packed side by side: the colour in the left half of each frame, the
// alpha as brightness in the right half. Both halves are sampled at the same place, kept half a
// texel away from the seam so the two never blend.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    float halfTexel = 0.5 / float(textureSize(texture0, 0).x);
    float u = clamp(fragTexCoord.x * 0.5, halfTexel, 0.5 - halfTexel);
    vec3 colour = texture(texture0, vec2(u, fragTexCoord.y)).rgb;
    vec3 mask = texture(texture0, vec2(u + 0.5, fragTexCoord.y)).rgb;
    float alpha = dot(mask, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(colour, alpha) * colDiffuse * fragColor;
}
