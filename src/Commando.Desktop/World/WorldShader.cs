using System.Globalization;
using Commando.Engine.Render;

namespace Commando.Desktop.World;

/// <summary>The world's one shader: per-pixel sunlight, sky-tinted ambient, procedural surface patterns and fog.</summary>
internal static class WorldShader
{
    /// <summary>What both vertex stages hand the fragment stage.</summary>
    private const string Outputs = """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragGlow;
        out vec3 patPos;
        out vec3 patNormal;
        out float fragFog;
        flat out int fragPattern;
        flat out float fragPatternScale;
        flat out int fragUnlit;
        """;

    public const string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int objectSpace;
        uniform vec3 objectScale;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 emissive;
        uniform int pattern;
        uniform float patternScale;
        uniform int unlit;

        {{Outputs}}

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // Fog changes slowly across a surface, so it is worked out per vertex.
            float fog = clamp((length(viewPos - world.xyz) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * (2.0 - fog);
            fragWorld = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            fragGlow = vertexTangent.rgb + emissive;
            fragPattern = pattern;
            fragPatternScale = patternScale;
            fragUnlit = unlit;
            // Moving things carry their pattern with them; merged level geometry is patterned in world space.
            if (objectSpace == 1) { patPos = vertexPosition * objectScale; patNormal = vertexNormal; }
            else { patPos = world.xyz; patNormal = fragNormal; }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex stage for a whole model in one draw: each vertex finds its part's place, colour and
    /// pattern in <c>parts</c>, packed as the engine's group mesh describes.</summary>
    public static readonly string GroupVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec4 parts[PARTS];

        {{Outputs}}

        void main()
        {
            int i = int(vertexTexCoord.x + 0.5) * VECTORS;
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 r0 = parts[i];
            vec4 r1 = parts[i + 1];
            vec4 r2 = parts[i + 2];
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            // Normals go through the inverse transpose, here the cofactors: a part may be scaled unevenly.
            vec3 a0 = vec3(r0.x, r1.x, r2.x);
            vec3 a1 = vec3(r0.y, r1.y, r2.y);
            vec3 a2 = vec3(r0.z, r1.z, r2.z);
            vec3 c0 = cross(a1, a2);
            vec3 c1 = cross(a2, a0);
            vec3 c2 = cross(a0, a1);
            float flip = dot(a0, c0) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize((c0 * vertexNormal.x + c1 * vertexNormal.y + c2 * vertexNormal.z) * flip);
            float fog = clamp((length(viewPos - world) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * (2.0 - fog);
            fragWorld = world;
            fragColor = parts[i + 3];
            vec4 glow = parts[i + 4];
            fragGlow = glow.rgb;
            int flags = int(glow.w + 0.5);
            fragPattern = flags - (flags / UNLIT) * UNLIT;
            fragUnlit = flags / UNLIT;
            vec4 scale = parts[i + 5];
            patPos = vertexPosition * scale.xyz;
            patNormal = vertexNormal;
            fragPatternScale = scale.w;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """.Replace("PARTS", (GroupMesh.MaxParts * GroupMesh.VectorsPerPart).ToString(CultureInfo.InvariantCulture))
        .Replace("VECTORS", GroupMesh.VectorsPerPart.ToString(CultureInfo.InvariantCulture))
        .Replace("UNLIT", GroupMesh.UnlitFlag.ToString(CultureInfo.InvariantCulture));

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragGlow;
        in vec3 patPos;
        in vec3 patNormal;
        in float fragFog;
        flat in int fragPattern;
        flat in float fragPatternScale;
        flat in int fragUnlit;

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        // A spot (the flashlight): position and range (0: off), direction and the cosine of the cone's edge, colour.
        uniform vec4 lampPos;
        uniform vec4 lampDir;
        uniform vec3 lampColor;
        // Point lights (a burst): position and range, colour; only the first pointCount are set.
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];

        out vec4 finalColor;

        // A hash without sin(): the software rasteriser pays for every transcendental.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        vec2 planar(vec3 p, vec3 n)
        {
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z) return p.xz;
            if (a.x >= a.z) return p.zy;
            return p.xy;
        }

        float seam(vec2 f, float width)
        {
            float d = min(min(f.x, 1.0 - f.x), min(f.y, 1.0 - f.y));
            return 1.0 - smoothstep(0.0, width, d);
        }

        vec3 surface(vec3 base)
        {
            vec2 uv = planar(patPos, patNormal) * fragPatternScale;
            if (fragPattern == 1)
            {
                vec2 g = abs(fract(uv) - 0.5);
                float line = smoothstep(0.45, 0.49, max(g.x, g.y));
                return base * (0.92 + 0.08 * hash(floor(uv))) * (1.0 - 0.4 * line);
            }
            if (fragPattern == 2)
            {
                vec2 q = uv * vec2(1.0, 2.0);
                vec2 f = fract(q);
                float tint = 0.86 + 0.2 * hash(floor(q));
                float s = seam(f, 0.05);
                float rivet = 1.0 - step(0.035, length(abs(f - 0.5) - vec2(0.44, 0.4)));
                return base * tint * (1.0 - 0.5 * s) * (1.0 + 0.25 * rivet);
            }
            if (fragPattern == 3)
            {
                return base * (0.8 + 0.36 * noise(uv * 4.0));
            }
            if (fragPattern == 4)
            {
                float d = fract((uv.x + uv.y) * 0.5);
                float stripe = smoothstep(0.48, 0.52, d) * (1.0 - smoothstep(0.96, 1.0, d));
                return mix(base, vec3(0.06, 0.06, 0.05), stripe);
            }
            if (fragPattern == 5)
            {
                vec2 h = uv * vec2(1.0, 1.1547);
                h.x += mod(floor(h.y), 2.0) * 0.5;
                float tint = 0.88 + 0.18 * hash(floor(h));
                return base * tint * (1.0 - 0.45 * seam(fract(h), 0.07));
            }
            return base;
        }

        void main()
        {
            vec4 baseColor = fragColor * colDiffuse;
            vec3 glow = fragGlow;
            if (fragUnlit == 1)
            {
                finalColor = vec4(baseColor.rgb + glow, baseColor.a);
                return;
            }
            vec3 base = fragPattern == 0 ? baseColor.rgb : surface(baseColor.rgb);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragWorld);
            float diffuse = max(dot(n, lightDir), 0.0);
            // Ambient leans towards the sky above and the ground's bounce below, which reads as depth.
            vec3 hemi = mix(ambient * vec3(0.55, 0.5, 0.45), mix(ambient, skyColor, 0.35) * 1.15, n.y * 0.5 + 0.5);
            float h = max(dot(n, normalize(lightDir + v)), 0.0);
            float h4 = h * h * h * h;
            float h16 = h4 * h4 * h4 * h4;
            float specular = diffuse > 0.0 ? h16 * h16 * 0.18 : 0.0;
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.12;
            vec3 lit = vec3(0.0);
            if (lampPos.w > 0.0)
            {
                vec3 toLamp = lampPos.xyz - fragWorld;
                float d = length(toLamp);
                vec3 l = toLamp / max(d, 0.0001);
                float cone = smoothstep(lampDir.w, mix(lampDir.w, 1.0, 0.4), dot(-l, lampDir.xyz));
                float fall = clamp(1.0 - d / lampPos.w, 0.0, 1.0);
                lit += lampColor * (cone * fall * fall * max(dot(n, l), 0.0));
            }
            for (int k = 0; k < pointCount; k++)
            {
                vec3 toPoint = pointPos[k].xyz - fragWorld;
                float d = length(toPoint);
                float fall = clamp(1.0 - d / pointPos[k].w, 0.0, 1.0);
                lit += pointColor[k] * (fall * fall * max(dot(n, toPoint / max(d, 0.0001)), 0.0));
            }
            vec3 color = base * (hemi + lightColor * diffuse + lit) + lightColor * specular + skyColor * rim + glow;
            // What a lamp lights stands out of the fog a little.
            float fog = fragFog * (1.0 - clamp(dot(lit, vec3(0.33)), 0.0, 0.6));
            finalColor = vec4(mix(color, fogColor, fog), baseColor.a);
        }
        """;
}
