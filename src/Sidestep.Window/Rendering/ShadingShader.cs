namespace Sidestep.Window.Rendering;

/// <summary>
/// The one shader of the 3D view: texture-free shading for instanced unit meshes. Per instance it
/// takes the model matrix, the material colour, (gloss, cut-off) and the emission; per frame one
/// directional light, a sky/ground ambient, the fog and the sky colours.
/// It comes in builds, each carrying only the work of what it draws: a software renderer shades
/// every branch a block of pixels could take, and it runs the vertex stage, and sets up every value
/// passed on to the pixels of each triangle, on the thread that submits the draw, so work and values
/// kept out of a build are work no vertex, triangle or pixel pays for. <see cref="Surface"/> lights
/// shapes, without the dissolve, so that it never discards and the renderer can test depth before
/// shading (what is hidden costs nothing); what is constant over a shape (colour, gloss, emission)
/// reaches the pixels unvaried. <see cref="Ground"/> is the ground with its grain: its mesh is in
/// world space and coloured per vertex, so it reads no instance data. <see cref="Water"/> the water,
/// <see cref="Shadow"/> the shadow discs, <see cref="Dissolve"/> lit shapes with the dissolve, for
/// the few that are dissolving, and <see cref="Sky"/> the sky alone, drawn last so that it shades
/// only the pixels nothing else covers.
/// </summary>
internal static class ShadingShader
{
    /// <summary>First vertex attribute of the per-instance data (model matrix columns, then colour, parameters, emission).</summary>
    public const int InstanceAttribute = 8;

    public static readonly (string Vertex, string Fragment) Surface = Build("SURFACE");

    /// <summary>
    /// Opaque shapes that give off no light of their own, most of a scene: a shape's colour and gloss
    /// reach the pixels in one value and the way to the eye is worked out from the pixel's place on
    /// the screen and its depth, so a vertex hands on only its normal besides.
    /// </summary>
    public static readonly (string Vertex, string Fragment) Plain = Build("SURFACE\n#define PLAIN");

    public static readonly (string Vertex, string Fragment) Dissolve = Build("SURFACE\n#define DISSOLVE");

    public static readonly (string Vertex, string Fragment) Sky = Build("SKY");

    /// <summary>The sky without the sun's disc and glow, for views the sun is too far outside of for either to show.</summary>
    public static readonly (string Vertex, string Fragment) SkyWithoutSun = Build("SKY\n#define NO_SUN");

    public static readonly (string Vertex, string Fragment) Ground = Build("GROUND");

    public static readonly (string Vertex, string Fragment) Water = Build("WATER");

    public static readonly (string Vertex, string Fragment) Shadow = Build("SHADOW");

    private static (string, string) Build(string defines)
    {
        var head = "#version 330\n#define " + defines + "\n";
        return (head + VertexSource, head + FragmentSource);
    }

    /// <summary>The vertex stage of each build: only what that build's pixels read is passed on.</summary>
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec3 viewPos;
        #ifndef GROUND
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceParams;
        layout(location = 14) in vec4 instanceEmission;
        #endif

        #if defined(SKY)
        // The quad is flat on the screen (w = 1), so its values need no correction for depth.
        noperspective out vec3 fragLocal;
        void main()
        {
            // The sky is one quad over the whole screen, just inside the far plane: drawn after the
            // scene, only uncovered pixels pay for it. The instance's model turns a screen position
            // back into the direction looked in (the inverse of the camera's turn and projection).
            vec2 screen = vertexPosition.xz * 2.0;
            vec4 back = instanceModel * vec4(screen, 0.0, 1.0);
            fragLocal = back.xyz / back.w;
            gl_Position = vec4(screen, 0.99999, 1.0);
        }
        #elif defined(SHADOW)
        out vec3 fragPosition;
        out vec2 fragDisc;
        flat out float fragStrength;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragDisc = vertexPosition.xz;
            fragStrength = instanceColor.a;
            gl_Position = viewProjection * world;
        }
        #elif defined(GROUND)
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        #elif defined(WATER)
        out vec3 fragPosition;
        flat out vec4 fragColor;
        flat out vec4 fragParams;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragColor = instanceColor;
            fragParams = instanceParams;
            gl_Position = viewProjection * world;
        }
        #else
        #ifdef DISSOLVE
        out vec3 fragPosition;
        flat out float fragCutoff;
        #elif !defined(PLAIN)
        out vec3 fragToEye;
        #endif
        out vec3 fragNormal;
        flat out vec4 fragColor;
        #ifndef PLAIN
        flat out vec4 fragMaterial;
        #endif
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            // Normals under a scale-then-turn matrix: divide by the squared axis scales (the inverse transpose).
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-10)));
        #ifdef DISSOLVE
            fragPosition = world.xyz;
            fragCutoff = instanceParams.y;
        #elif !defined(PLAIN)
            // The way to the eye changes evenly across a triangle, so it is worked out per vertex.
            fragToEye = viewPos - world.xyz;
        #endif
            // Shapes' meshes carry no colours (the attribute reads white): the colour is the instance's.
            // What is the same over a shape goes in two slots: the colour, then the emission and the gloss;
            // for a plain shape in one, its colour and, in place of the alpha (1), its gloss.
            fragColor = instanceColor;
        #ifndef PLAIN
            fragMaterial = vec4(instanceEmission.rgb, instanceParams.x);
        #endif
            gl_Position = viewProjection * world;
        }
        #endif
        """;

    private const string FragmentSource = """
        #if defined(SKY)
        noperspective in vec3 fragLocal;
        #elif defined(SHADOW)
        in vec3 fragPosition;
        in vec2 fragDisc;
        flat in float fragStrength;
        #elif defined(GROUND)
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        #elif defined(WATER)
        in vec3 fragPosition;
        flat in vec4 fragColor;
        flat in vec4 fragParams;
        #else
        #ifdef DISSOLVE
        in vec3 fragPosition;
        flat in float fragCutoff;
        #elif !defined(PLAIN)
        in vec3 fragToEye;
        #endif
        in vec3 fragNormal;
        flat in vec4 fragColor;
        #ifndef PLAIN
        flat in vec4 fragMaterial;
        #endif
        #endif

        uniform vec3 viewPos;
        // The way from the eye through a pixel, per unit of depth along the view, as a function of the
        // pixel's place in the frame: viewRayX * x + viewRayY * y + viewRayOrigin.
        uniform vec3 viewRayX;
        uniform vec3 viewRayY;
        uniform vec3 viewRayOrigin;
        // The light's values as the pixels use them, worked out once a frame: the way to the sun, the
        // light's colour, its diffuse and highlight shares, the sky and ground ambient as a level and
        // a slope over the normal's height, and the warm share of the haze and of the sun's glow.
        uniform vec3 sunDir;
        uniform vec3 lightColor;
        uniform vec3 lightDiffuse;
        uniform vec3 lightSpecular;
        uniform vec3 ambientLevel;
        uniform vec3 ambientSlope;
        uniform vec3 sunHaze;
        uniform vec3 skyHorizon;
        // The sky's rise from the horizon's colour to the zenith's, its dip below the horizon, and the sun's disc.
        uniform vec3 skyRise;
        uniform vec3 skyDip;
        uniform vec3 sunDisc;
        uniform float fogDensity;
        uniform float time;

        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        // The ground's grain: a value noise over the level position, four corner hashes a pixel.
        float hash2(vec2 p)
        {
            p = fract(p * 0.3183099 + vec2(0.71, 0.113));
            p *= 17.0;
            return fract(p.x * p.y * (p.x + p.y));
        }

        float grain2(vec2 x)
        {
            vec2 i = floor(x);
            vec2 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash2(i), hash2(i + vec2(1.0, 0.0)), f.x),
                       mix(hash2(i + vec2(0.0, 1.0)), hash2(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // A soft shoulder above 0.8 per channel: bright sand and sunlit sides roll off instead of clipping
        // flat, as 0.2 (1 - e^-y) for y = (x - 0.8) / 0.2. The curve is y times a polynomial up to y = 6
        // and flat beyond (within 0.0027 of it, an eighth of a colour level once scaled by 0.2): an
        // exponential costs a software renderer some twenty steps on each channel of every pixel.
        vec3 tonemap(vec3 x)
        {
            vec3 y = min(max(x - 0.8, 0.0) * 5.0, 6.0);
            vec3 shoulder = y * (0.97696728 + y * (-0.43576704 + y * (0.10547256 + y * (-0.01321469 + y * 0.00066488))));
            return min(x, 0.8) + 0.2 * shoulder;
        }

        // The sky's colour looking along look (of any length). A software renderer takes a square root
        // and a division each as a slow instruction (an inverse square root as both) on every pixel of
        // the sky, so there are two roots and one division here: the length's inverse and one square root.
        vec3 sky(vec3 look)
        {
            // Above the horizon the gradient rises from the horizon's colour to the zenith's as up^0.55,
            // here t^1.1 for t = up^0.5 as t times a polynomial in t (within 0.0009 of it, a tenth of a
            // colour level; a power costs a logarithm and an exponential); below it the horizon's
            // colour dims a little within a quarter of the way down. Each part is 0 on the other side,
            // so the two are added instead of chosen.
            float inverse = inversesqrt(max(dot(look, look), 1e-20));
            float y = look.y * inverse;
            float t = sqrt(max(y, 0.0));
            float rise = t * (0.69884034 + t * (1.07537403 + t * (-1.99172783 + t * (1.90465037 - t * 0.68801504))));
            float dip = clamp(-y * 4.0, 0.0, 1.0);
            vec3 c = skyHorizon + skyRise * rise + skyDip * dip;
        #ifndef NO_SUN
            // The sun's disc (power 700) and glow (power 10) by squaring: 700 = 640 + 40 + 20.
            float s = max(dot(look, sunDir) * inverse, 0.0);
            float s2 = s * s;
            float s10 = s2 * s2 * s2 * s2 * s2;
            float s20 = s10 * s10;
            float s40 = s20 * s20;
            float s80 = s40 * s40;
            float s160 = s80 * s80;
            float s320 = s160 * s160;
            c += sunDisc * (s320 * s320 * s40 * s20) + sunHaze * s10;
        #endif
            return c;
        }

        #ifdef SKY
        void main()
        {
            finalColor = vec4(sky(fragLocal), 1.0);
        }
        #elif defined(SHADOW)
        void main()
        {
            float dist = length(viewPos - fragPosition);
            float fogAt = dist * fogDensity;
            float f = 1.0 - exp(-fogAt * fogAt);
            float d = length(fragDisc) * 2.0;
            float a = (1.0 - smoothstep(0.25, 1.0, d)) * fragStrength;
            finalColor = vec4(0.12, 0.1, 0.16, a * (1.0 - f));
        }
        #else
        void main()
        {
            // A software renderer takes each square root and each division as a slow instruction (an
            // inverse square root as both), on every pixel: the way to the eye, the distance, the
            // highlight and the haze below take one root and four divisions together.
        #if defined(PLAIN)
            // The pixel lies at depth 1 / w along the view (w as the pixel's place gives it), on the way
            // from the eye through the pixel: the same point the interpolated way to the eye leads to.
            vec3 ray = viewRayX * gl_FragCoord.x + viewRayY * gl_FragCoord.y + viewRayOrigin;
            float ray2 = max(dot(ray, ray), 1e-8);
            vec3 V = ray * -inversesqrt(ray2);
            float fogAt2 = ray2 * (fogDensity * fogDensity) / (gl_FragCoord.w * gl_FragCoord.w);
        #else
        #if defined(SURFACE) && !defined(DISSOLVE)
            vec3 toEye = fragToEye;
        #else
            vec3 toEye = viewPos - fragPosition;
        #endif
            float dist2 = max(dot(toEye, toEye), 1e-8);
            vec3 V = toEye * inversesqrt(dist2);
            float fogAt2 = dist2 * (fogDensity * fogDensity);
        #endif
            float f = 1.0 - exp(-fogAt2);

        #if defined(GROUND) || defined(WATER) || defined(PLAIN)
            vec3 emission = vec3(0.0);
        #else
            vec3 emission = fragMaterial.rgb;
        #endif
        #ifdef DISSOLVE
            // Dissolve: a smooth noise of the world position against the cut-off.
            float cutoff = fragCutoff;
            if (cutoff > 0.0)
            {
                float n = 0.6 * noise(fragPosition * 2.1) + 0.4 * noise(fragPosition * 5.3 + 7.0);
                n = clamp((n - 0.22) / 0.56, 0.0, 0.999);
                if (cutoff >= 1.0 || n < cutoff)
                {
                    discard;
                }
                float edge = 1.0 - smoothstep(0.0, 0.07, n - cutoff);
                emission += vec3(1.0, 0.5, 0.12) * edge * 1.6;
            }
        #endif

            vec4 base = fragColor;
        #if defined(GROUND)
            // The ground's sheen, as its instance once carried it.
            const float gloss = 0.05;
        #elif defined(WATER)
            float gloss = fragParams.x;
        #elif defined(PLAIN)
            float gloss = fragColor.a;
        #else
            float gloss = fragMaterial.a;
        #endif
        #if defined(WATER)
            // Waves: four travelling cosines tilt the normal (the sea is level, so its normal is built, not read).
            vec2 p = fragPosition.xz;
            float t = time;
            vec2 d = vec2(
                cos(p.x * 0.45 + t * 1.1) * 0.6 + cos(p.x * 1.3 + p.y * 0.7 + t * 1.7) * 0.4,
                cos(p.y * 0.5 + t * 0.9) * 0.6 + cos(p.y * 1.1 - p.x * 0.8 + t * 1.5) * 0.4);
            vec3 N = normalize(vec3(d.x * 0.09, 1.0, d.y * 0.09));
        #elif defined(GROUND)
            // The ground is seen from above; its skirts, wound both ways, keep the surface's normal on either side.
            vec3 N = normalize(fragNormal);
        #else
            vec3 N = normalize(fragNormal);
            if (!gl_FrontFacing)
            {
                N = -N;
            }
        #endif
        #if defined(GROUND)
            base.rgb *= 0.93 + grain2(fragPosition.xz * 13.0 + fragPosition.y * 7.0) * 0.12;
        #endif

            vec3 L = sunDir;
            float nl = dot(N, L);
            // Direct light: 0.65 of the plain diffuse and 0.35 of a diffuse wrapped past the terminator
            // ((nl + 0.35) / 1.35); ambient from the sky above to the ground's tint below.
            float direct = max(nl, 0.0) * 0.65 + max(nl * 0.25925926 + 0.09074074, 0.0);
            vec3 color = base.rgb * (ambientLevel + ambientSlope * N.y + lightDiffuse * direct);

            // The highlight's cosine between the normal and the halfway way (L + V) / |L + V|, squared
            // so that it needs no root: nh^2 = c^2 / b.
            vec3 halfway = L + V;
            float c = max(dot(N, halfway), 0.0);
            float c2 = c * c;
            float b = dot(halfway, halfway);
        #ifdef PLAIN
            float alpha = 1.0;
        #else
            float alpha = base.a;
        #endif
        #if defined(WATER)
            // The gloss of the sea is fixed: its highlight (power 100) and the sun's glint (power 300)
            // come from one power; the reflection is the sky's gradient without the sun's disc.
            float h100 = pow(c2 / max(b, 1e-12), 50.0) * step(0.0, nl);
            color += lightSpecular * (h100 * gloss) + lightColor * (h100 * h100 * h100 * 1.5);
            float rim = 1.0 - max(dot(N, V), 0.0);
            float rim2 = rim * rim;
            float fresnel = 0.04 + 0.96 * rim2 * rim2 * rim;
            vec3 r = reflect(-V, N);
            vec3 reflected = skyHorizon + skyRise * sqrt(clamp(r.y, 0.0, 1.0));
            float sr = max(dot(r, L), 0.0);
            float sr2 = sr * sr;
            float sr4 = sr2 * sr2;
            reflected += sunHaze * (sr4 * sr4 * sr2);
            color = mix(color, reflected, fresnel * 0.85);
            alpha = mix(base.a, 1.0, fresnel);
        #elif defined(GROUND)
            // The ground's faint sheen: its power (6.26 at gloss 0.05) taken as 6, three products in
            // place of a logarithm and an exponential, within a thousandth of the colour.
            float nh2 = c2 / max(b, 1e-12);
            float specular = nh2 * nh2 * nh2 * gloss * step(0.0, nl);
            color += lightSpecular * specular;
        #else
            // nh^power as e^(power * ln nh), ln nh = (ln nh^2) / 2 taken as (nh^2 - 1) / (nh^2 + 1)
            // = (c^2 - b) / (c^2 + b): where the highlight shows (nh near 1) it is exact to the third
            // order, and where it is not, the highlight is too faint to see (within a fifth of a colour
            // level at every gloss, under a white light).
            float power = 6.0 + 104.0 * gloss * gloss;
            float specular = exp2(power * 1.4426950 * (c2 - b - 1e-12) / (c2 + b + 1e-12)) * gloss * step(0.0, nl);
            color += lightSpecular * specular;
        #endif

            color = tonemap(color) + emission;

            // Haze toward the horizon colour with distance, warmer toward the sun.
            if (f > 0.002)
            {
                // How far the level way ahead (-V.x, 0, -V.z) points toward the sun, squared (no root).
                float sun = max(1e-4 * L.y - V.x * L.x - V.z * L.z, 0.0);
                float sun2 = sun * sun / (V.x * V.x + V.z * V.z + 1e-8);
                float sun4 = sun2 * sun2;
                vec3 fogColor = skyHorizon + sunHaze * (sun4 * sun4 * sun2);
                color = mix(color, fogColor, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(color, alpha);
        }
        #endif
        """;
}
