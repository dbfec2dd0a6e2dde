/*
 * Builds the GLSL 3.30 text that draws the world, its sun shadow map and its sky. Vertex places
 * single draws and merged level geometry, while ModelVertex places the parts of grouped and
 * crowded models. Both fill the one set of varyings in Outputs, which Fragment reads in full and
 * FarFragment in part, so a change to a name, type or flat qualifier there must be made in the
 * writers and the readers together. Grade is pasted into the world, far and sky fragment stages.
 * Upper-case words in the shader text are tokens, replaced with C# constants when the static
 * strings are initialised.
 */
using System.Globalization;
using Commando.Engine.Render;

namespace Commando.Desktop.World;

/// <summary>The world's one shader: per-pixel sunlight, sky-tinted ambient, procedural surface patterns and fog.</summary>
internal static class WorldShader
{
    // The sky's share rides in the fraction of the surface kind, kept clear of whole numbers so the kind reads back exactly.
    private const float SkyLow = 0.05f, SkySpan = 0.9f;

    /// <summary>The fraction that carries how much of the sky a merged vertex sees.</summary>
    public static float SkyCode(float sky) => SkyLow + SkySpan * Math.Clamp(sky, 0f, 1f);

    /// <summary>What both vertex stages hand the fragment stage.</summary>
    private const string Outputs = """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragGlow;
        out vec3 patPos;
        out vec3 patNormal;
        out float fragFog;
        out float fragSky;
        flat out int fragPattern;
        flat out float fragPatternScale;
        flat out int fragUnlit;
        flat out int fragSurface;
        flat out int fragWorldSpace;
        """;

    /// <summary>
    /// The tangent's w packs two values: a whole surface kind plus the fraction from SkyCode. Kind
    /// 3 with half the sky is 3 + 0.05 + 0.9 * 0.5 = 3.5; int() gives back 3 and (0.5 - 0.05) / 0.9
    /// gives back 0.5. A full sky stops at 0.95, so interpolation or rounding error does not tip
    /// the kind into the next one. The two Replace calls write the same constants that SkyCode
    /// uses, so packing and unpacking move together. The format keeps a decimal point and the
    /// invariant culture keeps it from becoming a comma, which GLSL would not read as a number.
    /// </summary>
    public static readonly string Vertex = $$"""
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
        uniform int surface;

        {{Outputs}}

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // Per vertex for the stages that read it here; the world's own fragment stage works it out per pixel.
            float fog = clamp((length(viewPos - world.xyz) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * (2.0 - fog);
            fragWorld = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            fragGlow = vertexTangent.rgb + emissive;
            fragPattern = pattern;
            fragPatternScale = patternScale;
            fragUnlit = unlit;
            // Merged level geometry brings its surface kind in the tangent's w and the sky it sees in w's fraction;
            // a single draw sets the kind and counts as sheltered.
            fragSurface = objectSpace == 1 ? surface : int(vertexTangent.w);
            fragSky = objectSpace == 1 ? 0.0 : clamp((fract(vertexTangent.w) - SKYLOW) / SKYSPAN, 0.0, 1.0);
            fragWorldSpace = 1 - objectSpace;
            // Moving things carry their pattern with them; merged level geometry is patterned in world space.
            if (objectSpace == 1) { patPos = vertexPosition * objectScale; patNormal = vertexNormal; }
            else { patPos = world.xyz; patNormal = fragNormal; }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """.Replace("SKYLOW", SkyLow.ToString("0.0###", CultureInfo.InvariantCulture))
        .Replace("SKYSPAN", SkySpan.ToString("0.0###", CultureInfo.InvariantCulture));

    /// <summary>The sun's view of a mesh: depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Nothing to colour: the shadow map keeps depth alone.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The vertex stage for a whole model in one draw: each vertex finds its part's place, colour and
    /// pattern in <c>parts</c>, packed as the engine's group mesh describes.</summary>
    public static readonly string GroupVertex = ModelVertex(
        "uniform vec4 parts[PARTS];",
        "#define PART(k) parts[i + k]");

    /// <summary><see cref="GroupVertex"/> for the sun's map, each part a little fatter (see <see cref="Swell"/>).</summary>
    public static readonly string GroupDepthVertex = ModelVertex(
        "uniform vec4 parts[PARTS];",
        "#define PART(k) parts[i + k]", swell: true);

    /// <summary>The vertex stage for a crowd: many models of one kind in one draw, each copy reading its parts from its
    /// own row of the crowd's data texture (see the engine's crowd mesh).</summary>
    public static readonly string CrowdVertex = ModelVertex(CrowdSource, CrowdFetch);

    /// <summary><see cref="CrowdVertex"/> for the sun's map, each part a little fatter (see <see cref="Swell"/>).</summary>
    public static readonly string CrowdDepthVertex = ModelVertex(CrowdSource, CrowdFetch, swell: true);

    /// <summary>
    /// Pasted by ModelVertex at global scope, ahead of main, where the group versions declare their
    /// uniform array instead. The texture is read in the vertex stage, and crowdBase is the row
    /// where this draw's first copy starts, so several draws can share one texture with different
    /// bases. It is a const, so the static strings above that use it do not depend on field order;
    /// as a static readonly field placed here it would still be null when they are built.
    /// </summary>
    private const string CrowdSource = "uniform sampler2D texture1;\n        uniform int crowdBase;";
    /// <summary>
    /// Pasted into main straight after i is computed, since the macro expands to code that uses
    /// both i and row. The copy's number rides in vertexTexCoord.y as a float, and adding 0.5
    /// before the cast rounds it, so 1.9999 still reads as copy 2; with crowdBase 8 that is row 10.
    /// A part's vectors lie side by side along the row from column i. The line break matters,
    /// because a preprocessor directive must start its own line. texelFetch takes exact texel
    /// indices with no filtering, so neighbouring parts' numbers are never blended.
    /// </summary>
    private const string CrowdFetch = "int row = crowdBase + int(vertexTexCoord.y + 0.5);\n            #define PART(k) texelFetch(texture1, ivec2(i + k, row), 0)";

    /// <summary>The sun's map sees a figure's parts swollen along their normals, by 5 cm or half the part's thinnest
    /// side if less. A limb is thinner than the map's texel, so unswollen it leaves a faint streak or nothing; swollen,
    /// the whole figure's shadow reads on the ground from its feet, and a gun's small parts keep their shape on the
    /// armoury wall. The sun's side moves away from the sun, so a figure does not shade itself.</summary>
    private const string Swell = "vec3 size = PART(5).xyz; world += fragNormal * min(0.05, 0.5 * min(size.x, min(size.y, size.z)));";

    /// <summary>
    /// PART(0) to PART(2) are the rows of a 3x4 matrix with the translation in w, so positions are
    /// already in world space and mvp must hold no model transform. The cofactors equal the inverse
    /// transpose times the determinant; normalising drops its size and flip restores its sign.
    /// Mirrored by -1 in x, normal (0,1,0) becomes (0,-1,0), then flip turns it back. Swell needs
    /// fragNormal and must precede gl_Position. The flags peel from the top: 2 * SURFACE + UNLIT +
    /// 3 gives surface 2, unlit 1, pattern 3, which holds only while pattern stays below UNLIT and
    /// the remainder below SURFACE.
    /// </summary>
    private static string ModelVertex(string source, string fetch, bool swell = false) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        {{source}}

        {{Outputs}}

        void main()
        {
            int i = int(vertexTexCoord.x + 0.5) * VECTORS;
            {{fetch}}
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 r0 = PART(0);
            vec4 r1 = PART(1);
            vec4 r2 = PART(2);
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
            {{(swell ? Swell : "")}}
            float fog = clamp((length(viewPos - world) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * (2.0 - fog);
            fragWorld = world;
            fragColor = PART(3);
            vec4 glow = PART(4);
            fragGlow = glow.rgb;
            int flags = int(glow.w + 0.5);
            fragSurface = flags / SURFACE;
            flags -= fragSurface * SURFACE;
            fragPattern = flags - (flags / UNLIT) * UNLIT;
            fragUnlit = flags / UNLIT;
            fragWorldSpace = 0;
            // Figures keep the bounced fill everywhere, so their shaded side reads against any ground.
            fragSky = 0.0;
            vec4 scale = PART(5);
            patPos = vertexPosition * scale.xyz;
            patNormal = vertexNormal;
            fragPatternScale = scale.w;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """.Replace("PARTS", (GroupMesh.MaxParts * GroupMesh.VectorsPerPart).ToString(CultureInfo.InvariantCulture))
        .Replace("VECTORS", GroupMesh.VectorsPerPart.ToString(CultureInfo.InvariantCulture))
        .Replace("UNLIT", GroupMesh.UnlitFlag.ToString(CultureInfo.InvariantCulture))
        .Replace("SURFACE", GroupMesh.SurfaceStep.ToString(CultureInfo.InvariantCulture));

    /// <summary>The tone curve and the grade, shared by the world and the sky so both end in the same picture.</summary>
    private const string Grade = """
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform vec3 shadowTint;
        uniform vec3 highlightTint;
        uniform float gamma;

        // A filmic curve: highlights roll off instead of clipping, so glows and sunlit walls keep their shape.
        vec3 graded(vec3 c)
        {
            c *= exposure;
            c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, saturation);
            c = (c - 0.45) * contrast + 0.45;
            c *= mix(shadowTint, highlightTint, smoothstep(0.1, 0.8, l));
            // The player's brightness last, so it lifts or deepens the finished picture.
            return pow(clamp(c, 0.0, 1.0), vec3(1.0 / gamma));
        }
        """;

    /// <summary>
    /// The atlas stacks one tile per kind vertically, so v is (kind + fraction) / KINDS; clamping
    /// by half a texel keeps filtering out of the neighbouring kind. Gradients come from the
    /// unwrapped t, as fract jumps at each repeat and would pick a far too coarse mip there. Albedo
    /// is doubled, so 0.5 leaves the base colour unchanged. sunlight takes four taps, or eight when
    /// shadowParams.x exceeds 4.5, then divides by that value, so it must be 4 or 8 to average
    /// correctly. lightCount must not exceed LIGHTS. Lamps fall off as (1 - d²/r²)²: 0.5625 at half
    /// the radius, zero at the edge.
    /// </summary>
    public static readonly string Fragment = $$"""
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragGlow;
        in vec3 patPos;
        in vec3 patNormal;
        in float fragFog;
        in float fragSky;
        flat in int fragPattern;
        flat in float fragPatternScale;
        flat in int fragUnlit;
        flat in int fragSurface;
        flat in int fragWorldSpace;

        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 rimColor;
        uniform float rimStrength;
        uniform int quality;
        uniform int lightCount;
        uniform vec4 lightPos[LIGHTS];
        uniform vec4 lightTint[LIGHTS];
        uniform vec4 spotPos;
        uniform vec4 spotAxis;
        uniform vec4 spotTint;
        uniform sampler2DShadow shadowMap;
        uniform mat4 shadowMatrix;
        // Taps (0 with no map), a texel in map units, the push along the normal in metres, the depth bias.
        uniform vec4 shadowParams;

        {{Grade}}

        out vec4 finalColor;

        // How much sun reaches this point: the map compared at a few taps around it, each blending four texels.
        float sunlight(vec3 n)
        {
            // Off the face along its normal, least where it looks at the sun: a floor's shadows stay at the feet that cast them.
            float push = shadowParams.z * (1.0 - 0.7 * max(dot(n, lightDir), 0.0));
            vec3 p = (shadowMatrix * vec4(fragWorld + n * push, 1.0)).xyz;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float border = max(edge.x, edge.y);
            if (border >= 1.0 || p.z >= 1.0) return 1.0;
            p.z -= shadowParams.w;
            // Within a texel of the point, so a leg's shadow is as dark as a wall's; each tap already blends four.
            float t = shadowParams.y * 0.6;
            float s = texture(shadowMap, p + vec3(-t, -t * 0.4, 0.0)) + texture(shadowMap, p + vec3(t, t * 0.4, 0.0))
                + texture(shadowMap, p + vec3(t * 0.4, -t, 0.0)) + texture(shadowMap, p + vec3(-t * 0.4, t, 0.0));
            if (shadowParams.x > 4.5)
            {
                float u = shadowParams.y * 1.8;
                s += texture(shadowMap, p + vec3(-u, u * 0.3, 0.0)) + texture(shadowMap, p + vec3(u, -u * 0.3, 0.0))
                    + texture(shadowMap, p + vec3(u * 0.3, u, 0.0)) + texture(shadowMap, p + vec3(-u * 0.3, -u, 0.0));
            }
            // Fades out towards the map's edge, so where it ends is never a line on the floor.
            return mix(s / shadowParams.x, 1.0, smoothstep(0.8, 1.0, border));
        }

        // A hash without sin(): the software rasteriser pays for every transcendental.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float seam(vec2 f, float width)
        {
            float d = min(min(f.x, 1.0 - f.x), min(f.y, 1.0 - f.y));
            return 1.0 - smoothstep(0.0, width, d);
        }

        // One kind's tile of the colour texture at a point of its plane.
        vec4 tile(vec2 t)
        {
            vec2 cell = vec2(fract(t.x), (float(fragSurface) + clamp(fract(t.y), HALF, 1.0 - HALF)) / KINDS);
            return textureGrad(texture0, cell, dFdx(t) * vec2(1.0, 1.0 / KINDS), dFdy(t) * vec2(1.0, 1.0 / KINDS));
        }

        // The pattern's shading over the material: seams, stripes and tiles, kept as light as one hash.
        vec3 surface(vec3 base, vec2 uv)
        {
            if (fragPattern == 1)
            {
                vec2 g = abs(fract(uv) - 0.5);
                float line = smoothstep(0.45, 0.49, max(g.x, g.y));
                return base * (0.94 + 0.06 * hash(floor(uv))) * (1.0 - 0.35 * line);
            }
            if (fragPattern == 2)
            {
                vec2 q = uv * vec2(1.0, 2.0);
                float tint = 0.9 + 0.14 * hash(floor(q));
                return base * tint * (1.0 - 0.4 * seam(fract(q), 0.04));
            }
            if (fragPattern == 3) return base * (0.9 + 0.2 * hash(floor(uv * 2.0)));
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
                float tint = 0.9 + 0.14 * hash(floor(h));
                return base * tint * (1.0 - 0.4 * seam(fract(h), 0.06));
            }
            return base;
        }

        void main()
        {
            vec4 baseColor = fragColor * colDiffuse;
            vec3 glow = fragGlow;
            if (fragUnlit == 1)
            {
                finalColor = vec4(graded(baseColor.rgb + glow), baseColor.a);
                return;
            }
            // Each face takes the texture along the axis it faces most, with that axis's plane as its tangents.
            vec3 an = abs(patNormal);
            vec2 uv;
            vec3 tu;
            vec3 tv;
            if (an.y >= an.x && an.y >= an.z) { uv = patPos.xz; tu = vec3(1.0, 0.0, 0.0); tv = vec3(0.0, 0.0, 1.0); }
            else if (an.x >= an.z) { uv = patPos.zy; tu = vec3(0.0, 0.0, 1.0); tv = vec3(0.0, 1.0, 0.0); }
            else { uv = patPos.xy; tu = vec3(1.0, 0.0, 0.0); tv = vec3(0.0, 1.0, 0.0); }
            vec3 base = fragPattern == 0 ? baseColor.rgb : surface(baseColor.rgb, uv * fragPatternScale);
            vec3 n = normalize(fragNormal);
            float rough = 0.6;
            float open = 1.0;
            if (quality > 0 && fragSurface > 0)
            {
                // Level faces repeat a tile every two metres, models every half metre, so both keep their grain up close.
                float tiles = fragWorldSpace == 1 ? WORLDTILE : MODELTILE;
                vec2 t = uv * tiles;
                vec2 cell = vec2(fract(t.x), (float(fragSurface) + clamp(fract(t.y), HALF, 1.0 - HALF)) / KINDS);
                vec2 dx = dFdx(t) * vec2(1.0, 1.0 / KINDS);
                vec2 dy = dFdy(t) * vec2(1.0, 1.0 / KINDS);
                vec4 albedo = textureGrad(texture0, cell, dx, dy);
                // A curved face blends the three projections, so a dome or a barrel shows no seam where they meet.
                vec3 w = an * an;
                w *= w;
                w /= w.x + w.y + w.z;
                if (quality > 1 && max(w.x, max(w.y, w.z)) < 0.97)
                    albedo = tile(patPos.zy * tiles) * w.x + tile(patPos.xz * tiles) * w.y + tile(patPos.xy * tiles) * w.z;
                base *= albedo.rgb * 2.0;
                rough = albedo.a;
                if (quality > 1 || fragWorldSpace == 1)
                {
                    vec4 detail = textureGrad(texture2, cell, dx, dy);
                    open = detail.b;
                    if (fragWorldSpace == 1)
                    {
                        vec2 slope = detail.xy * 2.0 - 1.0;
                        n = normalize(n + tu * slope.x + tv * slope.y);
                    }
                }
            }
            vec3 v = normalize(viewPos - fragWorld);
            float diffuse = max(dot(n, lightDir), 0.0);
            float sun = 1.0;
            if (diffuse > 0.0 && shadowParams.x > 0.5) sun = sunlight(normalize(fragNormal));
            diffuse *= sun;
            // Ambient leans towards the sky above and the ground's bounce below, which reads as depth.
            vec3 hemi = mix(ambient * vec3(0.55, 0.5, 0.45), mix(ambient, skyColor, 0.35) * 1.15, n.y * 0.5 + 0.5) * open;
            float h = max(dot(n, normalize(lightDir + v)), 0.0);
            // Smooth stuff has a small bright highlight, rough stuff a broad faint one.
            float shine = exp2(mix(7.0, 2.0, rough));
            float specular = diffuse > 0.0 ? pow(h, shine) * mix(0.7, 0.04, rough) * sun : 0.0;
            float facing = dot(n, lightDir);
            // Under the open sky a shadow also loses the part of the sky its caster hides, so a figure's reads dark on
            // bright ground, where the tone curve would otherwise flatten it.
            vec3 lit = hemi * (1.0 - 0.3 * fragSky * (facing > 0.0 ? 1.0 - sun : 0.0)) + lightColor * diffuse;
            // Where the map hides the sun, light bounced round a room still arrives: rooms read, shadows are not black.
            // Faces turned from the sun (a ceiling, the far side of a wall) take some of it too. Under the open sky
            // there are no walls to bounce it, so shadows on open ground stay dark.
            if (shadowParams.x > 0.5)
                lit += lightColor * (facing > 0.0 ? (1.0 - sun) * (0.18 + 0.3 * facing) * (1.0 - 0.7 * fragSky) : 0.14 * (1.0 - 0.5 * fragSky));
            vec3 highlight = lightColor * specular;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - fragWorld;
                float dist2 = dot(d, d);
                float r2 = lightPos[i].w * lightPos[i].w;
                if (dist2 >= r2) continue;
                vec3 l = d * inversesqrt(dist2 + 1e-4);
                float fall = 1.0 - dist2 / r2;
                fall *= fall;
                float nl = max(dot(n, l), 0.0);
                lit += lightTint[i].rgb * nl * fall;
                highlight += lightTint[i].rgb * pow(max(dot(n, normalize(l + v)), 0.0), shine) * mix(0.5, 0.03, rough) * fall;
            }
            if (spotPos.w > 0.0)
            {
                // The flashlight: a cone with a soft rim, fading with distance, that lights what it meets.
                vec3 d = spotPos.xyz - fragWorld;
                float dist2 = dot(d, d);
                float r2 = spotPos.w * spotPos.w;
                vec3 l = d * inversesqrt(dist2 + 1e-4);
                float cone = smoothstep(spotAxis.w, spotTint.w, dot(-l, spotAxis.xyz));
                if (dist2 < r2 && cone > 0.0)
                {
                    float fall = 1.0 - dist2 / r2;
                    fall *= fall * cone;
                    lit += spotTint.rgb * max(dot(n, l), 0.0) * fall;
                    highlight += spotTint.rgb * pow(max(dot(n, normalize(l + v)), 0.0), shine) * mix(0.5, 0.03, rough) * fall;
                }
            }
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * rimStrength;
            vec3 color = base * lit + highlight + rimColor * rim + glow;
            // Per pixel: the ground is one wide quad, whose far corners' fog would veil the ground at the player's feet.
            float fog = clamp((length(viewPos - fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(graded(mix(color, fogColor, fog * (2.0 - fog))), baseColor.a);
        }
        """.Replace("LIGHTS", LocalLights.Capacity.ToString(CultureInfo.InvariantCulture))
        .Replace("KINDS", SurfaceTextures.Kinds.Length.ToString("0.0", CultureInfo.InvariantCulture))
        .Replace("HALF", (0.5 / SurfaceAtlas.TileSize).ToString("0.0######", CultureInfo.InvariantCulture))
        .Replace("WORLDTILE", (1f / SurfaceTextures.TileMetres).ToString("0.0######", CultureInfo.InvariantCulture))
        .Replace("MODELTILE", (4f / SurfaceTextures.TileMetres).ToString("0.0######", CultureInfo.InvariantCulture));

    /// <summary>The fragment stage for models far away: their sunlight, ambient, fog and grade, without the surface
    /// textures, highlights, lamps or rim, which a few pixels cannot show.</summary>
    public static readonly string FarFragment = $$"""
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragGlow;
        in float fragFog;
        flat in int fragUnlit;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 fogColor;

        {{Grade}}

        out vec4 finalColor;

        void main()
        {
            if (fragUnlit == 1)
            {
                finalColor = vec4(graded(fragColor.rgb + fragGlow), fragColor.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 hemi = mix(ambient * vec3(0.55, 0.5, 0.45), mix(ambient, skyColor, 0.35) * 1.15, n.y * 0.5 + 0.5);
            vec3 color = fragColor.rgb * (hemi + lightColor * diffuse) + fragGlow;
            finalColor = vec4(graded(mix(color, fogColor, fragFog)), fragColor.a);
        }
        """;

    /// <summary>The sky: a gradient by height above the horizon, the sun's disc and glow, clouds and stars, graded like the world.</summary>
    public static readonly string SkyFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform mat4 inverseViewProjection;
        uniform vec2 screenSize;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundNear;
        uniform vec3 groundFar;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float time;
        uniform int detail;

        {{Grade}}

        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec4 near = inverseViewProjection * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float up = dir.y;
            vec3 c;
            if (up >= 0.0)
            {
                float t = sqrt(up);
                c = mix(skyHorizon, skyTop, t);
                // Clouds on a flat layer overhead: thin towards the horizon, lit from the sun's side.
                if (detail == 1 || detail == 3)
                {
                    vec2 p = dir.xz / (up + 0.12) * 0.22 + vec2(time * 0.004, time * 0.0015);
                    vec4 cloud = texture(texture0, p);
                    float cover = smoothstep(0.45, 0.8, cloud.r) * smoothstep(0.0, 0.25, up);
                    vec3 cloudColor = mix(skyHorizon * 0.8, sunColor, 0.35 + 0.4 * max(dot(dir, sunDir), 0.0));
                    c = mix(c, cloudColor, cover * 0.85);
                }
                if (detail >= 2)
                {
                    vec2 q = dir.xz / (up + 0.3) * 1.7;
                    float star = texture(texture0, q).g;
                    c += vec3(smoothstep(0.93, 1.0, star)) * smoothstep(0.05, 0.35, up) * 0.9;
                }
            }
            else c = mix(groundFar, groundNear, sqrt(-up));
            float s = max(dot(dir, sunDir), 0.0);
            float s2 = s * s;
            float s8 = s2 * s2 * s2 * s2;
            c += sunColor * (s8 * s8 * 0.35 + s8 * 0.12) + sunColor * smoothstep(0.9994, 0.9997, s) * 2.0;
            finalColor = vec4(graded(c), 1.0);
        }
        """;
}
