namespace SkyFerryRun.Desktop;

/// <summary>GLSL 330 sources of the scene renderer: lit surfaces with shadows and fog, the shadow depth pass and the sky.</summary>
internal static class Shaders
{
    /// <summary>The water swell's travelling waves (direction, wave number, speed; amplitude), shared by the
    /// vertex shader (which moves the surface) and the fragment shader (whose normal must follow the same waves).</summary>
    private const string WaveParamsGlsl = """
        #define SWELL_DIRS vec4[3](vec4(1.0, 0.3, 0.35, 1.3), vec4(-0.4, 1.0, 0.5, 1.7), vec4(0.7, -0.8, 0.9, 2.3))
        #define SWELL_AMPS float[3](0.14, 0.09, 0.04)
        """;

    private const string WavesGlsl = $$"""
        {{WaveParamsGlsl}}
        // Sum of a few travelling waves: height and its slope along x and z.
        vec3 waves(vec2 p, float t)
        {
            vec3 r = vec3(0.0);
            vec4 dirs[3] = SWELL_DIRS;
            float amps[3] = SWELL_AMPS;
            for (int i = 0; i < 3; i++)
            {
                vec2 d = normalize(dirs[i].xy);
                float k = dirs[i].z;
                float ph = dot(d, p) * k + t * dirs[i].w;
                r.x += amps[i] * sin(ph);
                r.yz += amps[i] * k * cos(ph) * d;
            }
            return r;
        }
        """;

    public const string SurfaceVs = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;      // merged batches: world centre of the object the vertex belongs to

        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        uniform float uLayerCull;   // merged batches: objects whose centre lies beyond this are not drawn (0: all are)
        uniform mat4 uViewProj;
        uniform mat4 uLightVP;
        uniform vec2 uTexScale;
        uniform int uKind;          // 0 lit, 1 unlit, 2 water, 3 glass
        uniform int uVertexLit;
        uniform float uTime;
        uniform vec3 uSunDir;       // direction the light travels
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCamPos;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vLightPos;         // the shadow map's texture coordinates and compare depth, less the bias
        out vec3 vLight;

        {{WavesGlsl}}

        void main()
        {
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(uNormalMat) * vertexNormal);
            if (uKind == 2)
            {
                vec3 w = waves(world.xz, uTime);
                world.y += w.x;
                n = normalize(vec3(-w.y, 1.0, -w.z));
            }
            vWorld = world.xyz;
            vNormal = n;
            vUv = vertexTexCoord * uTexScale;
            vColor = vertexColor;
            // The light's projection is orthographic (w = 1): the map's coordinates follow from it per vertex, and
            // so does the depth bias, which grows as the surface turns from the light (the same across a flat face).
            vec3 lp = (uLightVP * world).xyz * 0.5 + 0.5;
            lp.z -= max(0.0025 * (1.0 - abs(dot(n, uSunDir))), 0.0006);
            vLightPos = lp;
            vLight = vec3(1.0);
            if (uVertexLit == 1 && uKind != 1)
            {
                vec3 v = normalize(uCamPos - world.xyz);
                if (dot(n, v) < 0.0) n = -n;
                float diff = max(dot(n, -uSunDir), 0.0);
                vLight = uAmbient * (0.8 + 0.2 * n.y) + uSunColor * diff;
            }
            gl_Position = uViewProj * world;
            // Every vertex of an object carries the same centre, so its triangles go whole (clipped before the near plane).
            if (uLayerCull > 0.0 && distance(uCamPos, vertexTangent.xyz) > uLayerCull) gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
        }
        """;

    public const string SurfaceFs = $$"""
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vLightPos;
        in vec3 vLight;

        uniform sampler2D texture0;
        #ifdef SHADOWS
        uniform sampler2DShadow uShadowMap;
        #endif
        uniform float uShadowTexel;
        uniform int uPointCount;
        uniform vec3 uPointPos[4];
        uniform vec3 uPointColor[4];
        uniform float uPointRange[4];
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uSpecular;
        uniform int uKind;
        uniform int uVertexLit;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCamPos;
        uniform int uFogOn;
        uniform vec3 uFogColor;
        uniform vec2 uFog;          // start, end
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform float uTime;

        out vec4 finalColor;

        {{WaveParamsGlsl}}

        // A cosine within 0.02 for the per-pixel water normal, from a triangle wave rounded by a cubic: a few
        // multiplies where the library's cos costs a range reduction and two polynomials per pixel.
        float cosq(float x)
        {
            float q = 4.0 * abs(fract(x * 0.15915494) - 0.5) - 1.0;
            return -q * (1.5 - 0.5 * q * q);
        }

        // The swell's slope along x and z, as in waves(), for the per-pixel normal.
        vec2 swellSlope(vec2 p, float t)
        {
            vec2 r = vec2(0.0);
            vec4 dirs[3] = SWELL_DIRS;
            float amps[3] = SWELL_AMPS;
            for (int i = 0; i < 3; i++)
            {
                vec2 d = normalize(dirs[i].xy);
                float k = dirs[i].z;
                r += amps[i] * k * cosq(dot(d, p) * k + t * dirs[i].w) * d;
            }
            return r;
        }

        // Short ripples on top of the swell, for the per-pixel water normal.
        vec2 ripples(vec2 p, float t)
        {
            vec2 g = vec2(0.0);
            vec4 dirs[4] = vec4[4](vec4(0.8, 0.6, 2.1, 2.9), vec4(-0.7, 0.7, 2.9, 3.7), vec4(0.2, -1.0, 4.3, 4.9), vec4(-0.9, -0.3, 6.1, 6.3));
            for (int i = 0; i < 4; i++)
            {
                vec2 d = normalize(dirs[i].xy);
                float k = dirs[i].z;
                g += 0.018 * k * cosq(dot(d, p) * k + t * dirs[i].w) * d / (1.0 + float(i));
            }
            return g;
        }

        #ifdef SHADOWS
        float shadowFactor()
        {
            vec3 p = vLightPos;
            // Two filtered comparisons half a texel either way along the diagonal: each tests four texels and
            // blends them, so the edge is softened over three texels as with a 3x3 kernel, for two lookups.
            vec2 o = vec2(uShadowTexel * 0.5);
            float lit = (texture(uShadowMap, vec3(p.xy + o, p.z)) + texture(uShadowMap, vec3(p.xy - o, p.z))) * 0.5;
            // Fade out towards the border of the shadow map so its edge never shows as a line; outside the map
            // and beyond the light's far plane everything is lit. (No branch: a software rasteriser runs both sides.)
            vec2 e = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * step(p.z, 0.999);
            return mix(1.0, lit, fade);
        }
        #endif

        void main()
        {
        #if defined(TEXTURED)
            vec4 base = texture(texture0, vUv) * uColor * vColor;
        #else
            // Untextured surfaces skip the texture fetch (on a software rasteriser a fetch is a good part of a pixel's cost).
            vec4 base = uColor * vColor;
        #endif
            float alpha = base.a;
        #if defined(UNLIT)
            vec3 col = base.rgb + uEmission;
        #else
            vec3 v = normalize(uCamPos - vWorld);
            vec3 n = normalize(vNormal);
        #if defined(WATER)
            // The water's normal comes from the waves at this pixel, so a coarse mesh still shows fine ripples.
            vec2 w = swellSlope(vWorld.xz, uTime) + ripples(vWorld.xz, uTime);
            n = normalize(vec3(-w.x, 1.0, -w.y));
        #endif
            // Surfaces are lit from the side the viewer sees, whatever way the mesh was wound.
            if (dot(n, v) < 0.0) n = -n;
        #if defined(VERTEX_LIT)
            vec3 col = base.rgb * vLight + uEmission;
            if (uKind >= 2)
            {
                float f1 = 1.0 - max(dot(n, v), 0.0);
                float fres = f1 * f1 * f1;
                col = mix(col, uSkyHorizon, fres * 0.6);
                alpha = mix(base.a, 1.0, fres);
            }
        #else
            vec3 l = -uSunDir;
            float diff = max(dot(n, l), 0.0);
        #if defined(SHADOWS)
            // Faces turned away from the sun get no sunlight to shadow: skip the map.
            float sh = diff > 0.0 ? shadowFactor() : 1.0;
        #else
            float sh = 1.0;
        #endif
            vec3 h = normalize(l + v);
            // The highlight's power by repeated squaring: exactly pow(x, 160) or pow(x, 48), without the
            // logarithm and exponential that pow costs per pixel on a software rasteriser.
            float x1 = max(dot(n, h), 0.0);
            float x2 = x1 * x1;
        #if defined(FRESNEL)
            float xp = x2 * x2 * x1;        // x^5
            xp *= xp; xp *= xp; xp *= xp; xp *= xp; xp *= xp;   // x^160
        #else
            float xp = x2 * x1;             // x^3
            xp *= xp; xp *= xp; xp *= xp; xp *= xp;             // x^48
        #endif
            float spec = xp * uSpecular * sh;
            vec3 amb = uAmbient * (0.75 + 0.25 * n.y);
            vec3 points = vec3(0.0);
        #if defined(POINTS)
            for (int i = 0; i < uPointCount; i++)
            {
                vec3 d = uPointPos[i] - vWorld;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(uPointRange[i], 0.01), 0.0, 1.0);
                points += uPointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
        #endif
            vec3 col = base.rgb * (amb + uSunColor * diff * sh + points) + uSunColor * spec + uEmission;
        #if defined(FRESNEL)
            vec3 rv = reflect(-v, n);
            vec3 sky = mix(uSkyHorizon, uSkyTop, clamp(rv.y, 0.0, 1.0));
            float f1 = 1.0 - max(dot(n, v), 0.0);
            float f2 = f1 * f1;
            float fres = 0.08 + 0.85 * f2 * f2;
            col = mix(col, sky, fres) + uSunColor * spec * 2.0;
            alpha = clamp(mix(base.a, 1.0, fres), 0.0, 1.0);
        #endif
        #endif
        #endif
            // A soft shoulder above 0.8 keeps sunlit bright surfaces from clipping to flat white.
            vec3 over = max(col - 0.8, 0.0);
            // (A rational curve, 7x / (1 + 7x), in place of 1 - exp(-5x): close to it, and no exponential per channel.)
            col = min(col, 0.8) + 0.2 * (7.0 * over / (1.0 + 7.0 * over));
            if (uFogOn == 1)
            {
                float d = length(uCamPos - vWorld);
                float f = clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
                col = mix(col, uFogColor, f);
            }
            finalColor = vec4(col, alpha);
        }
        """;

    /// <summary>
    /// The surface fragment shader built for one kind of surface, so no pixel runs the code of another
    /// (a software rasteriser shades both sides of a branch): UNLIT; VERTEX_LIT (light from the vertices,
    /// any kind); or the forward path's lit surfaces, with WATER (per-pixel wave normal) and FRESNEL
    /// (water and glass) and SHADOWS (the sun's shadow map) as needed; TEXTURED samples the material's texture;
    /// POINTS adds the loop over the point lights (left out when none is in view: see SceneRenderer.SurfaceVariant).
    /// </summary>
    public static string SurfaceFsFor(string defines) => SurfaceFs.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);

    public const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 uModel;
        uniform mat4 uLightVP;
        uniform vec3 uCamPos;
        uniform float uLayerCull;
        void main()
        {
            gl_Position = uLightVP * uModel * vec4(vertexPosition, 1.0);
            // Merged batches: members beyond their layer's cull distance from the camera cast no shadow.
            if (uLayerCull > 0.0 && distance(uCamPos, vertexTangent.xyz) > uLayerCull) gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
        }
        """;

    public const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uInvViewProj;
        uniform vec3 uCamPos;
        out vec3 vDir;
        void main()
        {
            // The far plane faces the camera, so its points vary linearly over the screen: the view
            // direction is found per corner and interpolated (normalised per pixel).
            vec4 far = uInvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vDir = far.xyz / far.w - uCamPos;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    public const string SkyFs = """
        #version 330
        in vec3 vDir;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uSkyBottom;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uFogColor;
        uniform int uFogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vDir);
            float y = dir.y;
            float ay = abs(y);
            // The gradient's curve from square roots in place of powers (no logarithm or exponential per pixel):
            // about ay^0.55 above the horizon and ay^0.4 below it, within 0.03.
            float s2 = sqrt(ay);
            float g = y >= 0.0 ? s2 * (0.9 + 0.1 * s2) : 0.4 * sqrt(s2) + 0.6 * s2;
            vec3 col = mix(uSkyHorizon, y >= 0.0 ? uSkyTop : uSkyBottom, g);
            // The sun's disc (c^896) and glow (c^14) by repeated squaring.
            float c = max(dot(dir, -uSunDir), 0.0);
            float c2 = c * c, c4 = c2 * c2, c8 = c4 * c4;
            float c128 = c8 * c8; c128 *= c128; c128 *= c128; c128 *= c128;
            float c256 = c128 * c128, c512 = c256 * c256;
            col += uSunColor * (c512 * c256 * c128 * 2.0 + c8 * c4 * c2 * 0.18);
            if (uFogOn == 1)
            {
                float u = 1.0 - ay;
                float u2 = u * u;
                float u4 = u2 * u2;
                col = mix(col, uFogColor, u4 * u4 * u2 * 0.65);
            }
            // A little interleaved-gradient noise breaks the 8-bit banding of the smooth gradient.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            col += (noise - 0.5) / 255.0;
            finalColor = vec4(col, 1.0);
        }
        """;
}
