/*
 * Checks how materials find their shader and resolve property values and render state. A material
 * starts from the defaults declared by its shader; values set on it take precedence, and some of
 * them also alter the state returned by GetRenderState. No draw is made, so the tests read the
 * material directly and look at the engine log for failed lookups.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class ShaderAndMaterialTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Theory]
    [InlineData("UI/Default", 1)]
    [InlineData("UI/DefaultMask", 1)]
    [InlineData("Unlit/Texture", 1)]
    [InlineData("Unlit/Color", 1)]
    [InlineData("Sprites/Default", 1)]
    [InlineData("Hidden/GaussianBlur", 2)]
    [InlineData("Hidden/RapidBlurEffect", 1)]
    public void BuiltInShadersAreFoundByNameWithTheirPasses(string name, int passes)
    {
        var shader = Shader.Find(name);
        Assert.Equal(name, shader.Name);
        Assert.Equal(passes, shader.PassCount);
        Assert.All(shader.Passes, p => Assert.True(p.HasProgram));
        // A failed lookup logs an error and falls back, so an empty log confirms that the shader
        // was really found.
        Assert.Empty(m_Engine.Logs.Entries);
    }

    [Fact]
    public void AnUnknownShaderLogsAndFallsBackToTheDefault()
    {
        var material = new Material("Custom/DoesNotExist");
        // The fallback leaves the material usable: its shader is the default one instead of null,
        // and the error names the shader that was asked for.
        Assert.Equal(Shader.DefaultName, material.Shader.Name);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("Custom/DoesNotExist"));
    }

    [Fact]
    public void UnsetPropertiesReadAsTheShaderDefaults()
    {
        var blur = new Material(Shader.Find("Hidden/GaussianBlur"));
        // Nothing has been set yet, so the 1 comes from the shader's declaration; once SetFloat is
        // called the material's own value wins.
        Assert.Equal(1f, blur.GetFloat("_BlurSize"));
        blur.SetFloat("_BlurSize", 4.2f);
        Assert.Equal(4.2f, blur.GetFloat("_BlurSize"));
        Assert.Equal(Color.White, new Material(Shader.Default).GetColor("_Color"));
    }

    [Fact]
    public void MainTextureTexelSizeFollowsTheTexture()
    {
        var material = new Material(Shader.Default) { MainTexture = new Texture2D(384, 216) };
        // Holds one texel's width and height in UV units, then the size in pixels. It was never
        // set by hand: it derives from the assigned texture.
        Assert.Equal(new Vector4(1f / 384, 1f / 216, 384, 216), material.GetVector("_MainTex_TexelSize"));
    }

    [Fact]
    public void StencilPropertiesOverrideThePassState()
    {
        var material = new Material(Shader.Default);
        // The default pass has no stencil test, so the enabled state seen later comes from the
        // properties set below.
        Assert.False(material.GetRenderState(0).Stencil.Enabled);
        material.SetInt(Material.StencilProperty, 3);
        material.SetInt(Material.StencilCompProperty, (int)CompareFunction.Equal);
        material.SetInt(Material.StencilOpProperty, (int)StencilOp.Keep);
        material.SetInt(Material.StencilReadMaskProperty, 3);
        material.SetInt(Material.StencilWriteMaskProperty, 0);
        material.SetInt(Material.ColorMaskProperty, (int)ColorWriteMask.All);

        var state = material.GetRenderState(0);
        // The two 3s are the reference and the read mask, followed by a write mask of 0: pixels
        // are tested against the stencil, but the stencil is left unchanged.
        Assert.Equal(new StencilState(CompareFunction.Equal, 3, 3, 0, StencilOp.Keep), state.Stencil);
        Assert.True(state.Stencil.Enabled);
        // Blend and cull have no property set here, so they must still come from the shader pass.
        Assert.Equal(BlendMode.Alpha, state.Blend);
        Assert.Equal(CullMode.Off, state.Cull);
    }

    [Fact]
    public void ACopyHasTheSameValuesAndIsIndependent()
    {
        var original = new Material(Shader.Find("Hidden/RapidBlurEffect"));
        original.SetFloat("_blurSize", 0.7f);
        original.SetColor("_Color", Color.Red);
        original.EnableKeyword("CLIP");
        var copy = new Material(original);
        // Changed after copying, so a value table shared between the two materials would show up
        // as 1.7 on the original.
        copy.SetFloat("_blurSize", 1.7f);

        Assert.Equal(original.Shader, copy.Shader);
        Assert.Equal(0.7f, original.GetFloat("_blurSize"));
        Assert.Equal(1.7f, copy.GetFloat("_blurSize"));
        Assert.Equal(Color.Red, copy.GetColor("_Color"));
        Assert.True(copy.IsKeywordEnabled("CLIP"));
    }
}
