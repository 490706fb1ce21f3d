namespace Gw.Engine.Rendering.Gpu;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
internal static class GpuShaders
{
    private const string WORLD_OUT = @"
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorld;
";

    private const string BEND = @"
uniform vec4 u_curvature;
uniform vec3 u_camPos;
vec4 bend(vec4 w)
{
    // The world falls away from the camera with the square of the distance along the road.
    float d = w.z - u_camPos.z;
    w.xy -= u_curvature.xy * (d * d);
    return w;
}
";

    /// <summary>Meshes: model, view and projection matrices come from the mesh draw.</summary>
    public const string MESH_VS = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 u_texST;
" + BEND + WORLD_OUT + @"
void main()
{
    vec4 w = bend(matModel * vec4(vertexPosition, 1.0));
    fragWorld = w.xyz;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    fragTexCoord = vertexTexCoord * u_texST.xy + u_texST.zw;
    fragColor = vertexColor;
    gl_Position = matProjection * (matView * w);
}
";

    /// <summary>Batched quads (sprites, lines, particles): positions are already in world space.</summary>
    public const string BATCH_VS = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
" + BEND + WORLD_OUT + @"
void main()
{
    vec4 w = bend(vec4(vertexPosition, 1.0));
    fragWorld = w.xyz;
    fragNormal = vec3(0.0, 1.0, 0.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * w;
}
";

    /// <summary>How a world surface fades into the fog.</summary>
    public enum FogMode { None = 0, Mix = 1, FadeToBlack = 2 }

    /// <summary>
    /// The world's fragment program for one kind of surface: the software rasteriser runs every instruction of a
    /// program for every pixel (branches on uniforms included), so lighting and fog are compiled in only where used.
    /// With lighting off and no fog, a surface comes out exactly as the general program would paint it.
    /// </summary>
    public static string WorldFs(bool lit, FogMode fog) =>
        "#version 330\n" + (lit ? "#define LIT\n" : "") + (fog != FogMode.None ? "#define FOG\n" : "") +
        (fog == FogMode.FadeToBlack ? "#define FOG_TO_BLACK\n" : "") + WORLD_FS_BODY;

    private const string WORLD_FS_BODY = @"
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 u_emission;
uniform vec4 u_lightDir;     // xyz: direction the light travels
uniform vec3 u_lightColor;
uniform vec3 u_ambient;
uniform vec3 u_camPos;
uniform vec4 u_fogColor;
uniform vec4 u_fog;          // x start, y end, z amount
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#if defined(LIT) || defined(FOG)
    vec3 toCam = u_camPos - fragWorld;
    float dist = length(toCam);
#endif
#ifdef LIT
    vec3 n = normalize(fragNormal);
    vec3 l = -u_lightDir.xyz;
    float ndl = max(dot(n, l), 0.0);
    vec3 v = toCam / max(dist, 1e-4);
    // x^32 and x^3 by multiplying: the same values as pow, without its exp2/log2 per pixel.
    float s = max(dot(n, normalize(l + v)), 0.0);
    s *= s; s *= s; s *= s; s *= s; s *= s;
    float e = 1.0 - max(dot(n, v), 0.0);
    float specular = s * 0.35;
    float rim = e * e * e * 0.35;
    c.rgb = c.rgb * (u_ambient + u_lightColor * ndl) + (u_lightColor * specular + c.rgb * rim);
#endif
    c.rgb += u_emission.rgb;
#ifdef FOG
    float f = clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0) * u_fog.z;
#ifdef FOG_TO_BLACK
    c.rgb *= (1.0 - f);
#else
    c.rgb = mix(c.rgb, u_fogColor.rgb, f);
#endif
#endif
    finalColor = c;
}
";

    /// <summary>Full-screen passes: the source image as texture0.</summary>
    public const string POST_VS = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The UI's cached layer laid over a final copy: premultiplied colour, one texel per pixel of the copy's rectangle
    /// (its bottom-left corner at <c>u_layerOrigin</c> in the framebuffer), rows counted from the bottom as the
    /// framebuffer's are.
    /// </summary>
    private const string LAYER = @"
#ifdef UNDERLAY
uniform sampler2D texture1;
uniform vec2 u_layerOrigin;
vec3 underLayer(vec3 c)
{
    vec4 l = texelFetch(texture1, ivec2(gl_FragCoord.xy - u_layerOrigin), 0);
    return l.rgb + c * (1.0 - l.a);
}
#else
vec3 underLayer(vec3 c) { return c; }
#endif
";

    /// <summary>A final-copy program with the UI's cached layer laid over it (see <see cref="LAYER"/>).</summary>
    public static string WithLayer(string fs)
    {
        int eol = fs.IndexOf('\n');
        return fs[..(eol + 1)] + "#define UNDERLAY\n" + fs[(eol + 1)..];
    }

    public const string BLIT_FS = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
" + LAYER + @"
void main()
{
    finalColor = vec4(underLayer(texture(texture0, fragTexCoord).rgb), 1.0);
}
";

    public const string CHROMATIC_FS = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _RedX;
uniform float _RedY;
uniform float _GreenX;
uniform float _GreenY;
uniform float _BlueX;
uniform float _BlueY;
uniform float _Distortion;
out vec4 finalColor;
" + LAYER + @"
vec2 lens(vec2 uv)
{
    // Barrel (fish-eye) distortion about the centre. The bulge reaches furthest at the corners (r2 = 2): the picture is
    // scaled so that a corner still samples the picture, less the widest channel offset and the edge fade, so no
    // strength ever shows a black wedge. A strength below -0.45 would fold the picture over; it is held there.
    vec2 c = uv * 2.0 - 1.0;
    float d = max(_Distortion, -0.45);
    float r2 = dot(c, c);
    c *= (1.0 + d * r2) / max(1.0, 1.0 + 2.0 * d);
    vec2 spread = vec2(max(max(abs(_RedX), abs(_GreenX)), abs(_BlueX)), max(max(abs(_RedY), abs(_GreenY)), abs(_BlueY)));
    c *= 1.0 - 2.0 * min(spread + 0.005, vec2(0.25));
    return c * 0.5 + 0.5;
}
float edge(vec2 uv)
{
    vec2 d = smoothstep(vec2(0.0), vec2(0.004), uv) * smoothstep(vec2(0.0), vec2(0.004), 1.0 - uv);
    return d.x * d.y;
}
void main()
{
    vec2 uv = lens(fragTexCoord);
    vec2 ur = uv + vec2(_RedX, _RedY);
    vec2 ug = uv + vec2(_GreenX, _GreenY);
    vec2 ub = uv + vec2(_BlueX, _BlueY);
    float r = texture(texture0, ur).r * edge(ur);
    float g = texture(texture0, ug).g * edge(ug);
    float b = texture(texture0, ub).b * edge(ub);
    finalColor = vec4(underLayer(vec3(r, g, b)), 1.0);
}
";
}
