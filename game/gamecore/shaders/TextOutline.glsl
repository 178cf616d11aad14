// Outline in one pass: the quad arrives enlarged by _OutlineWidth on every side, uv0 stretched with it, and
// the glyph's own texture rectangle in uv1 and uv2. A texel counts only inside that rectangle, so the
// neighbours in the atlas never bleed in; the outline is the glyph's coverage spread by the width.
#shader fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragUv1;
in vec2 fragUv2;
uniform sampler2D texture0;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

float coverage(vec2 uv, vec2 lo, vec2 hi)
{
    if (hi.x <= lo.x || hi.y <= lo.y) return 0.0; // an empty glyph (a space) has no texels
    if (uv.x < lo.x || uv.y < lo.y || uv.x > hi.x || uv.y > hi.y) return 0.0;
    return texture(texture0, uv).a;
}

void main()
{
    vec2 lo = min(fragUv1, fragUv2);
    vec2 hi = max(fragUv1, fragUv2);
    vec4 tex = texture(texture0, fragTexCoord);
    vec4 glyph = vec4(tex.rgb, coverage(fragTexCoord, lo, hi)) * fragColor;
    float spread = 0.0;
    if (_OutlineWidth > 0.0)
    {
        for (int i = 0; i < 16; i++)
        {
            float a = 6.2831853 * float(i) / 16.0;
            vec2 d = vec2(cos(a), sin(a)) * _OutlineWidth * _MainTex_TexelSize.xy;
            spread = max(spread, coverage(fragTexCoord + d, lo, hi));
            spread = max(spread, coverage(fragTexCoord + d * 0.5, lo, hi));
        }
    }
    float outline = spread * _OutlineColor.a * fragColor.a;
    float alpha = glyph.a + outline * (1.0 - glyph.a);
    vec3 rgb = alpha > 0.0 ? (glyph.rgb * glyph.a + _OutlineColor.rgb * outline * (1.0 - glyph.a)) / alpha : vec3(0.0);
    finalColor = vec4(rgb, alpha);
}
