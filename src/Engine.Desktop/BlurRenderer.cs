/*
 * Blurs the picture drawn so far on the GPU and hands the result to a FrameSnapshot as an ordinary
 * texture. Run leaves the frame's texture mode, has EnsureShader compile the shader on first need,
 * then draws a chain of render textures in which each target becomes the source of the next.
 * ReadBack copies the last one into engine memory, and the request is completed with it and the
 * list of sizes. When EnsureShader returns false, DualBlurOnCpu does the work on a copy of the
 * frame instead. Run expects the frame to be in texture mode.
 */
using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// The window's form of <see cref="DualBlur"/>: one shader with two passes (0 halves, 1 doubles) run on render
/// textures of the sizes <see cref="DualBlur.TargetSizes"/> gives; the last target is read back once, because the
/// picture stays frozen afterwards.
/// </summary>
internal sealed unsafe class BlurRenderer : IDisposable
{
    /// <summary>
    /// Each pass divides by the sum of its weights, so brightness is kept: 4 + 4 × 1 = 8 when
    /// halving, 4 × 1 + 4 × 2 = 12 when doubling. Offsets are measured in pixels of the source, not
    /// the target: for a source 800 wide, px.x is 1/800 and h.x is 1/1600.
    /// </summary>
    private const string Fragment = """
        #version 330
        // The frame's alpha only records how its pixels were blended; the picture is opaque, so every pass
        // writes alpha 1 (blending a partly transparent result into the next target would darken it each pass).
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int pass;
        uniform vec2 srcSize;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 px = 1.0 / srcSize;
            vec4 sum;
            if (pass == 0) {
                // centre four times and the diagonal neighbours one source pixel away
                sum = texture(texture0, uv) * 4.0;
                sum += texture(texture0, uv + vec2(-px.x, -px.y));
                sum += texture(texture0, uv + vec2( px.x, -px.y));
                sum += texture(texture0, uv + vec2(-px.x,  px.y));
                sum += texture(texture0, uv + vec2( px.x,  px.y));
                finalColor = vec4(sum.rgb / 8.0, 1.0);
            } else {
                vec2 h = px * 0.5;
                sum  = texture(texture0, uv + vec2(-2.0 * h.x, 0.0));
                sum += texture(texture0, uv + vec2( 2.0 * h.x, 0.0));
                sum += texture(texture0, uv + vec2(0.0, -2.0 * h.y));
                sum += texture(texture0, uv + vec2(0.0,  2.0 * h.y));
                sum += texture(texture0, uv + vec2(-h.x, -h.y)) * 2.0;
                sum += texture(texture0, uv + vec2( h.x, -h.y)) * 2.0;
                sum += texture(texture0, uv + vec2(-h.x,  h.y)) * 2.0;
                sum += texture(texture0, uv + vec2( h.x,  h.y)) * 2.0;
                finalColor = vec4(sum.rgb / 12.0, 1.0);
            }
        }
        """;

    /// <summary>Draws one camera's image into a new render texture of the given size (owned by the caller), or null.</summary>
    public Func<Camera, int, int, RL.RenderTexture2D?> CameraSource { get; set; }

    private RL.Shader _shader;
    private int _passLoc, _sizeLoc;
    private bool _failed;

    private bool EnsureShader()
    {
        if (_shader.Id != 0) return true;
        if (_failed) return false;
        _shader = RL.Raylib.LoadShaderFromMemory(null, Fragment);
        // Raylib falls back to its default shader when compilation fails, and that one counts as
        // valid, so the id has to be compared as well.
        if (!RL.Raylib.IsShaderValid(_shader) || _shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            Debug.LogWarning("the blur shader did not compile; backdrops are blurred on the CPU");
            return false;
        }
        _passLoc = RL.Raylib.GetShaderLocation(_shader, "pass");
        _sizeLoc = RL.Raylib.GetShaderLocation(_shader, "srcSize");
        return true;
    }

    /// <summary>
    /// Blurs the frame drawn so far into <paramref name="frame"/> (a render texture, in texture mode when called;
    /// texture mode is on again afterwards) and completes the request.
    /// </summary>
    public void Run(RL.RenderTexture2D frame, FrameSnapshot request)
    {
        int w = frame.Texture.Width, h = frame.Texture.Height;
        if (w <= 0 || h <= 0) return; // nothing drawn (minimised): the next frame tries again
        // Raylib's texture modes do not nest, and ending this one also flushes the batched draws,
        // so the frame's pixels are complete before they are sampled.
        RL.Raylib.EndTextureMode();
        try
        {
            if (!EnsureShader())
            {
                var copy = ReadBack(frame);
                // Arguments are evaluated left to right, so cpuSizes is already filled when it is
                // passed as the second one.
                request.Complete(DualBlurOnCpu(copy, request.iterations, out var cpuSizes), cpuSizes);
                return;
            }
            var sizes = DualBlur.TargetSizes(w, h, request.iterations);
            // The first half of the list is drawn with pass 0 and the rest with pass 1: with four
            // sizes, targets 0 and 1 halve, 2 and 3 double.
            int downs = sizes.Count / 2;
            RL.RenderTexture2D src = frame;
            // True only while src is a texture this method must unload; the frame belongs to the
            // caller and must survive.
            bool ownSrc = false;
            if (request.camera != null && CameraSource?.Invoke(request.camera, w, h) is { } cameraImage)
            {
                src = cameraImage;
                ownSrc = true;
            }
            for (int i = 0; i < sizes.Count; i++)
            {
                var (tw, th) = sizes[i];
                var dst = RL.Raylib.LoadRenderTexture(tw, th);
                // Bilinear filtering lets samples that fall between pixels blend their neighbours,
                // and clamping stops samples past an edge from fetching the opposite side.
                RL.Raylib.SetTextureFilter(dst.Texture, RL.TextureFilter.Bilinear);
                RL.Raylib.SetTextureWrap(dst.Texture, RL.TextureWrap.Clamp);
                RL.Raylib.BeginTextureMode(dst);
                RL.Raylib.ClearBackground(RL.Color.Blank);
                RL.Raylib.BeginShaderMode(_shader);
                int pass = i < downs ? 0 : 1;
                var size = new Vector2(src.Texture.Width, src.Texture.Height);
                RL.Raylib.SetShaderValue(_shader, _passLoc, &pass, RL.ShaderUniformDataType.Int);
                RL.Raylib.SetShaderValue(_shader, _sizeLoc, &size, RL.ShaderUniformDataType.Vec2);
                // Render textures are stored bottom row first; drawing with a negative height keeps every
                // target the same way up as the frame.
                RL.Raylib.DrawTexturePro(src.Texture, new RL.Rectangle(0, 0, src.Texture.Width, -src.Texture.Height),
                    new RL.Rectangle(0, 0, tw, th), Vector2.Zero, 0, RL.Color.White);
                // Flushes the batched quad while this pass's uniforms and source are still in
                // place; the source may be unloaded only after this.
                RL.Raylib.EndShaderMode();
                RL.Raylib.EndTextureMode();
                if (ownSrc) RL.Raylib.UnloadRenderTexture(src);
                src = dst;
                ownSrc = true;
            }
            var picture = ReadBack(src);
            if (ownSrc) RL.Raylib.UnloadRenderTexture(src);
            request.Complete(picture, sizes);
        }
        finally
        {
            // Runs on the CPU return and on exceptions too, so the caller can go on drawing;
            // beginning texture mode does not clear what the frame holds.
            RL.Raylib.BeginTextureMode(frame);
        }
    }

    private static Texture2D DualBlurOnCpu(Texture2D copy, int iterations, out List<(int w, int h)> sizes)
    {
        sizes = DualBlur.TargetSizes(copy.width, copy.height, iterations);
        var r = DualBlur.Run(copy, iterations);
        EngineObject.DestroyImmediate(copy);
        return r;
    }

    /// <summary>A render texture's pixels as an engine texture, top row first.</summary>
    private static Texture2D ReadBack(RL.RenderTexture2D rt)
    {
        var img = RL.Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Fixes the layout at four bytes per pixel, which the byte count below relies on: a 4
            // × 2 image gives 32 bytes, with alpha at 3, 7, up to 31.
            RL.Raylib.ImageFormat(&img, RL.PixelFormat.UncompressedR8G8B8A8);
            RL.Raylib.ImageFlipVertical(&img);
            int n = img.Width * img.Height * 4;
            var px = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(px);
            // Needed when the frame itself is read, since its alpha did not go through the shader.
            for (int i = 3; i < n; i += 4) px[i] = 255;
            var tex = new Texture2D(img.Width, img.Height) { name = "Blur" };
            tex.SetPixels32(px);
            return tex;
        }
        finally
        {
            RL.Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != RL.Rlgl.GetShaderIdDefault()) RL.Raylib.UnloadShader(_shader);
        // An id of zero makes a second Dispose do nothing.
        _shader = default;
    }
}
