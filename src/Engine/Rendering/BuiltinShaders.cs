using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's own shaders, GLSL 330. Every program reads the engine vertex (position, colour, UV)
/// at locations 0, 1 and 2 and is given the object-to-clip matrix as "u_Matrix"; material properties
/// reach the program as uniforms of the same name ("_MainTex", "_Color", "_BlurSize"...), and the
/// device adds "_MainTex_TexelSize" and the UI clip uniforms ("_ClipRect", "_ClipSoftness", "_UseClipRect").
/// </summary>
internal static class BuiltinShaders
{
    public const string UiMask = "UI/DefaultMask";
    public const string BlitCopy = "Hidden/BlitCopy";
    public const string CircleOut = "UI/CircleOut";
    public const string SkeletonFade = "UI/SkeletonFade";

    /// <summary>
    /// v_Local carries the position before u_Matrix is applied, so the clip rectangle is compared
    /// in the same space as the mesh's vertices.
    /// </summary>
    private const string Vertex = """
        #version 330 core
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec4 a_Color;
        layout(location = 2) in vec2 a_Uv;
        uniform mat4 u_Matrix;
        out vec4 v_Color;
        out vec2 v_Uv;
        out vec2 v_Local;
        void main()
        {
            v_Color = a_Color;
            v_Uv = a_Uv;
            v_Local = a_Position.xy;
            gl_Position = u_Matrix * vec4(a_Position, 1.0);
        }
        """;

    /// <summary>
    /// This has to come first in each fragment program, because GLSL wants #version ahead of other
    /// code. These raw strings end without a line break, so the next piece continues on the last
    /// line; ending one with a line comment or a directive would break the joined source.
    /// </summary>
    private const string FragmentHeader = """
        #version 330 core
        in vec4 v_Color;
        in vec2 v_Uv;
        in vec2 v_Local;
        out vec4 o_Color;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _Color;
        """;

    /// <summary>
    /// _ClipRect holds the min corner in xy and the max corner in zw. The factor rises from 0 at an
    /// edge to 1 at the softness distance inside it: with softness 10 and a left edge at 0, x = 5
    /// gives 0.5. Softness is kept at 0.0001 or more to avoid dividing by zero, which makes a
    /// practically hard edge.
    /// </summary>
    private const string ClipFunction = """
        uniform vec4 _ClipRect;
        uniform vec2 _ClipSoftness;
        uniform float _UseClipRect;
        float clipFactor()
        {
            if (_UseClipRect < 0.5)
                return 1.0;
            vec2 s = max(_ClipSoftness, vec2(0.0001));
            vec2 f = clamp((v_Local - _ClipRect.xy) / s, 0.0, 1.0) * clamp((_ClipRect.zw - v_Local) / s, 0.0, 1.0);
            return f.x * f.y;
        }
        """;

    /// <summary>
    /// Clipping scales alpha only, so it hides a fragment through blending and does not discard it.
    /// </summary>
    private const string UiFragment = FragmentHeader + ClipFunction + """
        void main()
        {
            vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
            c.a *= clipFactor();
            o_Color = c;
        }
        """;

    // Writing a mask: transparent texels must not mark the stencil, so the mask has the sprite's shape.
    private const string UiMaskFragment = FragmentHeader + ClipFunction + """
        void main()
        {
            vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
            c.a *= clipFactor();
            if (c.a < 0.001)
                discard;
            o_Color = c;
        }
        """;

    private const string TextureFragment = FragmentHeader + """
        void main()
        {
            o_Color = texture(_MainTex, v_Uv) * v_Color * _Color;
        }
        """;

    /// <summary>
    /// Leaves the texture out, so the result depends only on the vertex colour and _Color.
    /// </summary>
    private const string ColorFragment = FragmentHeader + """
        void main()
        {
            o_Color = v_Color * _Color;
        }
        """;

    /// <summary>
    /// Ignores the vertex colour and _Color, so texels are copied untinted.
    /// </summary>
    private const string CopyFragment = FragmentHeader + """
        void main()
        {
            o_Color = texture(_MainTex, v_Uv);
        }
        """;

    // Five taps along one axis, offsets in texels times _BlurSize.
    private const string GaussianFragment = FragmentHeader + """
        uniform float _BlurSize;
        uniform vec2 u_Direction;
        void main()
        {
            vec2 o = u_Direction * _MainTex_TexelSize.xy * _BlurSize;
            vec4 c = texture(_MainTex, v_Uv) * 0.4026;
            c += (texture(_MainTex, v_Uv + o) + texture(_MainTex, v_Uv - o)) * 0.2442;
            c += (texture(_MainTex, v_Uv + 2.0 * o) + texture(_MainTex, v_Uv - 2.0 * o)) * 0.0545;
            o_Color = c;
        }
        """;

    // Four diagonal taps, offsets in texels times _blurSize.
    private const string RapidBlurFragment = FragmentHeader + """
        uniform float _blurSize;
        void main()
        {
            vec2 o = _MainTex_TexelSize.xy * _blurSize;
            vec4 c = texture(_MainTex, v_Uv + vec2(o.x, o.y));
            c += texture(_MainTex, v_Uv + vec2(-o.x, o.y));
            c += texture(_MainTex, v_Uv + vec2(o.x, -o.y));
            c += texture(_MainTex, v_Uv + vec2(-o.x, -o.y));
            o_Color = c * 0.25;
        }
        """;

    // A spotlight: the mask is clear inside a circle of radius _Slider around _Center and fades in over
    // _Eclosion units outside it; both in the space the canvas draws its vertices in.
    private const string CircleOutFragment = FragmentHeader + ClipFunction + """
        uniform vec4 _Center;
        uniform float _Slider;
        uniform float _Eclosion;
        void main()
        {
            vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
            float d = distance(v_Local, _Center.xy);
            c.a *= clipFactor() * clamp((d - _Slider + _Eclosion) / max(_Eclosion, 0.0001), 0.0, 1.0);
            o_Color = c;
        }
        """;

    // A figure that fades out toward its feet: everything lower than _Slider below its base line _BottomY
    // is hidden, over a soft edge _Soft high; in the space the canvas draws its vertices in.
    private const string SkeletonFadeFragment = FragmentHeader + ClipFunction + """
        uniform float _BottomY;
        uniform float _Slider;
        uniform float _Soft;
        void main()
        {
            vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
            float edge = _BottomY - _Slider;
            c.a *= clipFactor() * clamp((v_Local.y - edge + _Soft) / max(_Soft, 0.0001), 0.0, 1.0);
            o_Color = c;
        }
        """;

    public static IEnumerable<Shader> Create()
    {
        var transparentDepth = RenderState.Transparent with { DepthTest = CompareFunction.LessEqual };
        var additive = transparentDepth with { Blend = BlendMode.Additive };
        yield return Single(Shader.DefaultName, UiFragment, RenderState.Transparent);
        yield return Single(UiMask, UiMaskFragment, RenderState.Transparent);
        yield return Single("Sprites/Default", TextureFragment, transparentDepth);
        yield return Single("Unlit/Texture", TextureFragment, transparentDepth);
        yield return Single("Unlit/Transparent", TextureFragment, transparentDepth);
        yield return Single("Unlit/Color", ColorFragment, transparentDepth);
        yield return Single("Unlit/Additive", TextureFragment, additive);
        yield return Single(BlitCopy, CopyFragment, RenderState.Overwrite);
        yield return new Shader(DebugLines.ShaderName, new[]
        {
            new ShaderPass("DepthTested", Vertex, ColorFragment, transparentDepth),
            new ShaderPass("Over", Vertex, ColorFragment, RenderState.Transparent),
        }).WithDefault(Material.ColorProperty, Vector4.One);
        yield return new Shader("Hidden/GaussianBlur", new[]
        {
            new ShaderPass("Horizontal", Vertex, GaussianFragment.Replace("uniform vec2 u_Direction;", "const vec2 u_Direction = vec2(1.0, 0.0);"), RenderState.Overwrite),
            new ShaderPass("Vertical", Vertex, GaussianFragment.Replace("uniform vec2 u_Direction;", "const vec2 u_Direction = vec2(0.0, 1.0);"), RenderState.Overwrite),
        }).WithDefault("_BlurSize", new Vector4(1f, 0, 0, 0));
        yield return Single("Hidden/RapidBlurEffect", RapidBlurFragment, RenderState.Overwrite)
            .WithDefault("_blurSize", new Vector4(1f, 0, 0, 0));
        yield return Single(CircleOut, CircleOutFragment, RenderState.Transparent)
            .WithDefault("_Slider", new Vector4(1e6f, 0, 0, 0)).WithDefault("_Eclosion", new Vector4(10f, 0, 0, 0));
        yield return Single(SkeletonFade, SkeletonFadeFragment, RenderState.Transparent)
            .WithDefault("_BottomY", new Vector4(-1e6f, 0, 0, 0));
    }

    /// <summary>
    /// The only pass takes the shader's name. The default colour of all ones makes the
    /// multiplication by _Color neutral until a material sets it.
    /// </summary>
    private static Shader Single(string name, string fragment, RenderState state) =>
        new Shader(name, new[] { new ShaderPass(name, Vertex, fragment, state) }).WithDefault(Material.ColorProperty, Vector4.One);

    /// <summary>The program a pass without sources draws with.</summary>
    public static (string Vertex, string Fragment) DefaultProgram => (Vertex, UiFragment);
}
