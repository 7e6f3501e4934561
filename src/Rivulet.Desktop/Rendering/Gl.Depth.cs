namespace Rivulet.Desktop.Rendering;

/// <summary>The depth side of the raw GL calls: what depth the bound framebuffer has, depth textures to copy it into.</summary>
internal static unsafe partial class Gl
{
    public const uint Framebuffer = 0x8D40;
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    private const uint DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const uint DrawFramebufferBinding = 0x8CA6, Depth = 0x1801;
    private const uint AttachmentObjectType = 0x8CD0, AttachmentDepthSize = 0x8216, AttachmentStencilSize = 0x8217, AttachmentComponentType = 0x8211;
    private const int Float = 0x1406, None = 0;
    private const uint Depth16 = 0x81A5, Depth24 = 0x81A6, Depth32 = 0x81A7, Depth32F = 0x8CAC, Depth24Stencil8 = 0x88F0, Depth32FStencil8 = 0x8CAD;

    /// <summary>Copies a <paramref name="w"/> x <paramref name="h"/> rectangle at (x, y) of the read framebuffer to (dx, dy) of the draw one: the buffers in <paramref name="mask"/>.</summary>
    public static void Blit(int x, int y, int w, int h, int dx, int dy, int mask) => rlBlitFramebuffer(x, y, x + w, y + h, dx, dy, dx + w, dy + h, mask);

    /// <summary>The framebuffer bound for drawing (0 the window's own).</summary>
    public static uint BoundDrawFramebuffer()
    {
        if (s_getIntegerv == null) s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Entry("glad_glGetIntegerv");
        if (s_getIntegerv == null) return uint.MaxValue;
        int id = 0;
        s_getIntegerv(DrawFramebufferBinding, &id);
        return (uint)id;
    }

    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<uint> s_getError;

    public static void ClearErrors()
    {
        for (int i = 0; i < 16 && Error() != 0; i++) { }
    }

    /// <summary>The pending GL error (0 none; also 0 when it cannot be asked).</summary>
    public static uint Error()
    {
        if (s_getError == null) s_getError = (delegate* unmanaged<uint>)Entry("glad_glGetError");
        return s_getError == null ? 0 : s_getError();
    }

    /// <summary>
    /// The sized depth format of <paramref name="framebuffer"/>'s depth buffer (0 when it cannot be
    /// told), and whether a stencil shares it: a depth copy needs the same format on both sides.
    /// </summary>
    public static (uint Format, bool Stencil) DepthFormatOf(uint framebuffer)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindFramebuffer");
        var query = (delegate* unmanaged<uint, uint, uint, int*, void>)Entry("glad_glGetFramebufferAttachmentParameteriv");
        if (bind == null || query == null) return (0, false);
        ClearErrors();
        bind(Framebuffer, framebuffer);
        uint attachment = framebuffer == 0 ? Depth : DepthAttachment;
        int type = None, depth = 0, stencil = 0, component = 0;
        query(Framebuffer, attachment, AttachmentObjectType, &type);
        if (type != None)
        {
            query(Framebuffer, attachment, AttachmentDepthSize, &depth);
            query(Framebuffer, attachment, AttachmentStencilSize, &stencil);
            query(Framebuffer, attachment, AttachmentComponentType, &component);
        }
        var err = Error();
        if (err != 0 || type == None) return (0, false);
        uint format = (depth, stencil > 0, component == Float) switch
        {
            (32, false, true) => Depth32F,
            (32, true, true) => Depth32FStencil8,
            (24, true, _) => Depth24Stencil8,
            (24, false, _) => Depth24,
            (32, false, _) => Depth32,
            (16, false, _) => Depth16,
            _ => 0,
        };
        return (format, stencil > 0);
    }

    private static delegate* unmanaged<uint, void> s_depthFunc;

    /// <summary>Depth test that always passes (still writing depth), or back to rlgl's less-or-equal.</summary>
    public static void DepthAlways(bool always)
    {
        if (s_depthFunc == null) s_depthFunc = (delegate* unmanaged<uint, void>)Entry("glad_glDepthFunc");
        const uint lessOrEqual = 0x0203, alwaysPass = 0x0207;
        if (s_depthFunc != null) s_depthFunc(always ? alwaysPass : lessOrEqual);
    }

    /// <summary>A depth texture of <paramref name="format"/>, nearest filtering (0 when it cannot be had).</summary>
    public static uint MakeDepthTexture(uint format, int w, int h)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)Entry("glad_glGenTextures");
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindTexture");
        var image = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Entry("glad_glTexImage2D");
        var param = (delegate* unmanaged<uint, uint, int, void>)Entry("glad_glTexParameteri");
        if (gen == null || bind == null || image == null || param == null) return 0;
        const uint depthComponent = 0x1902, depthStencil = 0x84F9, unsignedInt = 0x1405, uint248 = 0x84FA, float32 = 0x1406, float32Uint248 = 0x8DAD;
        const int nearest = 0x2600;
        var (data, type) = format switch
        {
            Depth24Stencil8 => (depthStencil, uint248),
            Depth32FStencil8 => (depthStencil, float32Uint248),
            Depth32F => (depthComponent, float32),
            _ => (depthComponent, unsignedInt),
        };
        uint id = 0;
        gen(1, &id);
        if (id == 0) return 0;
        bind(Texture2D, id);
        image(Texture2D, 0, (int)format, w, h, 0, data, type, null);
        Sample(param, nearest);
        bind(Texture2D, 0);
        return id;
    }

    public static void AttachDepthTexture(uint framebuffer, uint texture, uint format)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindFramebuffer");
        var attach = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Entry("glad_glFramebufferTexture2D");
        if (bind == null || attach == null) return;
        bind(Framebuffer, framebuffer);
        attach(Framebuffer, format is Depth24Stencil8 or Depth32FStencil8 ? DepthStencilAttachment : DepthAttachment, Texture2D, texture, 0);
    }
}
