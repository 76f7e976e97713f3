// Compiled once per material, so that the plain look stays one sample and one multiply on software OpenGL.
noperspective in vec2 uv;
noperspective in vec4 tint;
noperspective in float glow;
noperspective in vec2 onCanvas;
noperspective in vec2 onQuad;

uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform sampler2D _NoiseTex;
uniform float _InvertMask;
// The material's numbers.
uniform vec3 _Values;

out vec4 color;

#ifdef GLITCH
vec4 glitch(float _Intensity)
{
    vec4 noise = texture(_NoiseTex, onQuad);
    float threshold = 1.001 - _Intensity * 1.001;
    vec2 shift = fract(onQuad + noise.xy * step(threshold, pow(noise.z, 2.5))) - onQuad;
    vec2 uvAcrossQuad = vec2(dFdx(uv.x) / dFdx(onQuad.x), dFdy(uv.y) / dFdy(onQuad.y));
    vec4 texel = textureLod(_MainTex, uv + shift * uvAcrossQuad, 0.0);
    return vec4(mix(texel.rgb, texel.gbr, step(threshold, pow(noise.w, 3.5))), texel.a);
}
#endif

#ifdef WAVE
float shine(float _WaveSlider)
{
    const float halfWidth = 0.2;
    float along = (onQuad.x + 1.0 - onQuad.y) * 0.5 + sin((onQuad.x + onQuad.y) * 6.0) * 0.03;
    float crest = mix(-halfWidth - 0.03, 1.03 + halfWidth, _WaveSlider);
    return 0.85 * (1.0 - smoothstep(0.0, halfWidth, abs(along - crest)));
}
#endif

void main()
{
#ifdef GLITCH
    vec4 texel = glitch(_Values.x);
#else
    vec4 texel = texture(_MainTex, uv);
#endif
#ifdef SILHOUETTE
    texel = texel.aaaa;
#endif
    color = texel * tint;
    color.rgb += texel.a * glow;
#ifdef WAVE
    color.rgb = mix(color.rgb, color.aaa, shine(_Values.x));
#endif
#ifdef ROUND_HOLE
    color *= clamp((distance(onCanvas * CANVAS, _Values.xy) - _Values.z) * 0.25 + 1.0, 0.0, 1.0);
#endif
#ifdef MASKED
    color *= abs(_InvertMask - texture(_MaskTex, onCanvas).a);
#endif
}
