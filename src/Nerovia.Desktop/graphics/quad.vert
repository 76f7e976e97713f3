layout(location = 0) in vec2 position;
layout(location = 1) in vec2 atlasUv;
layout(location = 2) in vec4 straightTint;
layout(location = 3) in float white;

noperspective out vec2 uv;
noperspective out vec4 tint;
noperspective out float glow;
// 0..1 across the canvas, and across this quad.
noperspective out vec2 onCanvas;
noperspective out vec2 onQuad;

void main()
{
    // Textures are uploaded top row first and premultiplied.
    uv = vec2(atlasUv.x, 1.0 - atlasUv.y);
    float mixed = clamp(white, 0.0, 1.0);
    tint = vec4(straightTint.rgb * (1.0 - mixed), 1.0) * straightTint.a;
    glow = mixed * straightTint.a;

    int corner = gl_VertexID & 3;
    onQuad = vec2(corner == 1 || corner == 2, corner >= 2);
    onCanvas = position / CANVAS;
    gl_Position = vec4(onCanvas * 2.0 - 1.0, 0.0, 1.0);
}
