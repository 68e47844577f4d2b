/*
 * Holds the renderer's direct line to OpenGL: constants to pass in, static function pointers to
 * call, and small helpers that wrap the calls taking a pointer to an id, a value or a matrix. The
 * pointers are null until Load fills them, and Load works only after raylib has created the window
 * and its context, so DesktopWindow.Open runs it straight after the window is ready. Load passes
 * each name to Resolve, which looks in raylib's library first and asks GLX second. The pointers
 * are process-wide state and the calls act on whatever context is current on the calling thread.
 * Nothing here checks glGetError.
 */
using System;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The OpenGL 3.3 entry points the renderer calls directly. raylib's loader has already resolved
/// them into its exported <c>glad_gl*</c> pointers once the window exists; any it did not load are
/// asked of <c>glXGetProcAddressARB</c>. Only valid while the window's context is current.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Primitive modes for the first argument of DrawElements and DrawArrays.
    /// </summary>
    public const int Points = 0x0000;
    public const int Lines = 0x0001;
    public const int Triangles = 0x0004;
    public const int TriangleStrip = 0x0005;
    public const int UnsignedByte = 0x1401;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;
    /// <summary>
    /// Buffer targets. The ElementArrayBuffer binding is stored in the bound vertex array, the
    /// ArrayBuffer one is not, so binding or unbinding an index buffer while a vertex array is
    /// bound changes that array.
    /// </summary>
    public const int ArrayBuffer = 0x8892;
    public const int ElementArrayBuffer = 0x8893;
    public const int StaticDraw = 0x88E4;
    public const int DynamicDraw = 0x88E8;
    /// <summary>
    /// Binding to Framebuffer sets the read and the draw binding together; the two targets below
    /// set one each, which is how BlitFramebuffer gets a source and a destination that differ.
    /// </summary>
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    /// <summary>
    /// Asks GetRenderbufferParameteriv how many samples the bound renderbuffer really got; a driver
    /// may give more than were requested.
    /// </summary>
    public const int RenderbufferSamples = 0x8CAB;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int Rgba = 0x1908;
    /// <summary>
    /// The plain format describes pixel data handed to TexImage2D; the sized one below is an
    /// internal format, the kind that renderbuffer storage and a texture's storage take.
    /// </summary>
    public const int DepthComponent = 0x1902;
    public const int DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    /// <summary>
    /// Bits for Clear and BlitFramebuffer, joined with |: colour and depth together are 0x4000 |
    /// 0x0100 = 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    /// <summary>
    /// Valid as a minifying filter only, and it needs a full mip chain: a texture left without its
    /// smaller levels is incomplete and doesn't sample properly.
    /// </summary>
    public const int LinearMipmapLinear = 0x2703;
    public const int Texture2D = 0x0DE1;
    /// <summary>
    /// Unit n is Texture0 + n for ActiveTexture, so unit 3 is 0x84C3. A sampler uniform takes the
    /// bare n instead.
    /// </summary>
    public const int Texture0 = 0x84C0;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    /// <summary>
    /// With this mode set to CompareRefToTexture a depth texture returns the result of a comparison
    /// instead of its depth, which is what a shadow sampler in GLSL expects.
    /// </summary>
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int Less = 0x0201;
    /// <summary>
    /// The capability for Enable and Disable. It takes the name CullFace, so the function
    /// glCullFace is held in CullFaceMode: a C# class can't have two such members of one name.
    /// </summary>
    public const int CullFace = 0x0B44;
    public const int DepthTest = 0x0B71;
    public const int Blend = 0x0BE2;
    /// <summary>
    /// PolygonOffset has no effect on filled triangles until this capability is enabled.
    /// </summary>
    public const int PolygonOffsetFill = 0x8037;
    public const int SampleAlphaToCoverage = 0x809E;
    public const int Multisample = 0x809D;
    public const int Front = 0x0404;
    public const int Back = 0x0405;
    /// <summary>
    /// Winding orders for FrontFace. A mirrored transform (see DrawItem.Mirrored) swaps how its
    /// triangles wind on screen, so the same setting would take their back faces for front ones.
    /// </summary>
    public const int Cw = 0x0900;
    public const int Ccw = 0x0901;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    /// <summary>
    /// For DrawBuffer and ReadBuffer: a framebuffer without a colour attachment selects no colour
    /// buffer this way.
    /// </summary>
    public const int None = 0;

    /// <summary>
    /// In these signatures GL's enums, sizes and uniform locations are int, object ids are uint,
    /// booleans are byte (0 or 1), and byte sizes and offsets are nint. The argument order is that
    /// of the C function, and the compiler can't check it against the driver.
    /// </summary>
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, void> CullFaceMode;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ArrayBuffer at the time of the
    /// call, and the one before it is the stride in bytes. The attribute remembers that buffer, so
    /// a later BindBuffer doesn't redirect it.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The last argument is a byte offset into the bound index buffer, not an index number: with
    /// UnsignedInt indices, starting at index 6 means 6 × 4 = 24.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int*, void> GetRenderbufferParameteriv;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, void> ActiveTexture;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, void> GenerateMipmap;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;

    /// <summary>
    /// Both are set at the top of Load and read by Resolve, so they must be in place before the
    /// first Resolve call.
    /// </summary>
    private static nint library;
    /// <summary>
    /// Stays null where libGL or its export isn't found; Resolve then relies on raylib's pointers
    /// alone.
    /// </summary>
    private static delegate* unmanaged<byte*, nint> glXGetProcAddress;

    /// <summary>Resolves every entry point; throws if one is missing (the context is not OpenGL 3.3).</summary>
    public static void Load()
    {
        // Loading by raylib's own library name and assembly follows the search its imports use, so
        // this handle is meant to reach the copy that opened the window, whose pointers are filled
        // in. The handle is kept open because the pointers are used for the rest of the run.
        library = NativeLibrary.Load(Rlgl.NativeLibName, typeof(Rlgl).Assembly, null);
        // Both Try calls return false instead of throwing, so a system without this library simply
        // goes on with no fallback.
        if (NativeLibrary.TryLoad("libGL.so.1", out var libGl) && NativeLibrary.TryGetExport(libGl, "glXGetProcAddressARB", out var getProc))
        {
            glXGetProcAddress = (delegate* unmanaged<byte*, nint>)getProc;
        }

        // A new entry point needs a field above and a line here, with the same signature in both;
        // a field without its line stays null. Resolve throws at the first name it can't find,
        // which leaves the fields after it unset, so a failed Load means that the renderer can't
        // be used.
        Enable = (delegate* unmanaged<int, void>)Resolve("glEnable");
        Disable = (delegate* unmanaged<int, void>)Resolve("glDisable");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)Resolve("glGetIntegerv");
        CullFaceMode = (delegate* unmanaged<int, void>)Resolve("glCullFace");
        FrontFace = (delegate* unmanaged<int, void>)Resolve("glFrontFace");
        PolygonOffset = (delegate* unmanaged<float, float, void>)Resolve("glPolygonOffset");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Resolve("glViewport");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Resolve("glClearColor");
        Clear = (delegate* unmanaged<int, void>)Resolve("glClear");
        DepthMask = (delegate* unmanaged<byte, void>)Resolve("glDepthMask");
        DepthFunc = (delegate* unmanaged<int, void>)Resolve("glDepthFunc");
        BlendFunc = (delegate* unmanaged<int, int, void>)Resolve("glBlendFunc");
        UseProgram = (delegate* unmanaged<uint, void>)Resolve("glUseProgram");
        Uniform1i = (delegate* unmanaged<int, int, void>)Resolve("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)Resolve("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)Resolve("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Resolve("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Resolve("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Resolve("glUniformMatrix4fv");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Resolve("glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Resolve("glBindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glGenBuffers");
        BindBuffer = (delegate* unmanaged<int, uint, void>)Resolve("glBindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Resolve("glBufferData");
        BufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)Resolve("glBufferSubData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteBuffers");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Resolve("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Resolve("glDisableVertexAttribArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)Resolve("glVertexAttribPointer");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Resolve("glVertexAttrib4f");
        DrawElements = (delegate* unmanaged<int, int, int, nint, void>)Resolve("glDrawElements");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)Resolve("glDrawArrays");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glGenFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)Resolve("glBindFramebuffer");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteFramebuffers");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Resolve("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Resolve("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)Resolve("glCheckFramebufferStatus");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glGenRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Resolve("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Resolve("glRenderbufferStorage");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Resolve("glRenderbufferStorageMultisample");
        GetRenderbufferParameteriv = (delegate* unmanaged<int, int, int*, void>)Resolve("glGetRenderbufferParameteriv");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteRenderbuffers");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Resolve("glBlitFramebuffer");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Resolve("glGenTextures");
        BindTexture = (delegate* unmanaged<int, uint, void>)Resolve("glBindTexture");
        ActiveTexture = (delegate* unmanaged<int, void>)Resolve("glActiveTexture");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Resolve("glTexImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)Resolve("glTexParameteri");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteTextures");
        GenerateMipmap = (delegate* unmanaged<int, void>)Resolve("glGenerateMipmap");
        DrawBuffer = (delegate* unmanaged<int, void>)Resolve("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<int, void>)Resolve("glReadBuffer");
    }

    /// <summary>
    /// Reads a state that is a single integer, such as MaxSamples. GL writes as many values as the
    /// name has and there is room for just one here, so a name with several (the viewport has four)
    /// would write past the local.
    /// </summary>
    public static int GetInteger(int name)
    {
        var value = 0;
        GetIntegerv(name, &value);
        return value;
    }

    /// <summary>
    /// The Gen helpers ask for one id and let GL write it into a local, which needs no pinning
    /// because it lives on the stack. The id is only a reserved name until its first bind creates
    /// the object, and the caller owns it until it passes it to the matching Delete helper.
    /// </summary>
    public static uint GenBuffer()
    {
        uint id;
        GenBuffers(1, &id);
        return id;
    }

    /// <summary>
    /// An id of 0 means "no object" and returns before the pointer is touched, so a field that was
    /// never filled can be passed, even before Load. The id comes by value: the caller's own copy
    /// keeps the old number, which GL may hand out again, so it should be cleared if it outlives
    /// this call.
    /// </summary>
    public static void DeleteBuffer(uint id)
    {
        if (id != 0)
        {
            DeleteBuffers(1, &id);
        }
    }

    public static uint GenVertexArray()
    {
        uint id;
        GenVertexArrays(1, &id);
        return id;
    }

    /// <summary>
    /// Deleting the vertex array leaves the buffers it refers to for the caller to delete. If it is
    /// the bound one, the binding falls back to 0.
    /// </summary>
    public static void DeleteVertexArray(uint id)
    {
        if (id != 0)
        {
            DeleteVertexArrays(1, &id);
        }
    }

    public static uint GenFramebuffer()
    {
        uint id;
        GenFramebuffers(1, &id);
        return id;
    }

    /// <summary>
    /// Frees the framebuffer only; textures and renderbuffers attached to it have ids of their own
    /// to delete. If it is bound, the binding falls back to 0, the window's framebuffer.
    /// </summary>
    public static void DeleteFramebuffer(uint id)
    {
        if (id != 0)
        {
            DeleteFramebuffers(1, &id);
        }
    }

    public static uint GenRenderbuffer()
    {
        uint id;
        GenRenderbuffers(1, &id);
        return id;
    }

    /// <summary>
    /// GL detaches the renderbuffer from the framebuffer bound at this moment, but not from others
    /// that still refer to it.
    /// </summary>
    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0)
        {
            DeleteRenderbuffers(1, &id);
        }
    }

    public static uint GenTexture()
    {
        uint id;
        GenTextures(1, &id);
        return id;
    }

    public static void DeleteTexture(uint id)
    {
        if (id != 0)
        {
            DeleteTextures(1, &id);
        }
    }

    /// <summary>Uploads a System.Numerics matrix; its row-vector layout is the column-major layout GL reads, so <c>M * v</c> in GLSL applies it.</summary>
    public static void UniformMatrix(int location, in System.Numerics.Matrix4x4 matrix)
    {
        // GL reports −1 as the location of a uniform that the linked program doesn't have or
        // doesn't use, so such a matrix is skipped and callers needn't check for it.
        if (location < 0)
        {
            return;
        }

        // The matrix may sit inside a heap object, so it is pinned for the call; M11 is the first
        // of its 16 consecutive floats.
        fixed (float* m = &matrix.M11)
        {
            // One matrix, not transposed, sent to the program now in use. For example, a
            // translation is in M41 to M43, floats 12 to 14, which GL reads as the fourth column,
            // where M * v needs it.
            UniformMatrix4fv(location, 1, 0, m);
        }
    }

    /// <summary>
    /// Turns a GL function name into its address or throws, so no field assigned from it is null.
    /// DesktopWindow.Open catches the exception, logs its message, closes the window and returns
    /// null.
    /// </summary>
    private static nint Resolve(string name)
    {
        // GLAD keeps each entry point in an exported variable named glad_<name>.
        if (NativeLibrary.TryGetExport(library, "glad_" + name, out var slot))
        {
            // The export is the address of a variable, not of the function, so it is read once
            // more to get there: for "glEnable" the slot is glad_glEnable and its content is the
            // driver's function. Zero means that GLAD didn't load it, and the search goes on
            // below.
            var pointer = *(nint*)slot;
            if (pointer != 0)
            {
                return pointer;
            }
        }

        if (glXGetProcAddress != null)
        {
            // GLX wants a zero-terminated C string, hence the extra byte: "glClear" has 7
            // characters and takes 8 bytes. The cast keeps only the low byte of each character,
            // which is enough as long as the names are plain ASCII.
            var bytes = stackalloc byte[name.Length + 1];
            for (var i = 0; i < name.Length; i++)
            {
                bytes[i] = (byte)name[i];
            }

            bytes[name.Length] = 0;
            var pointer = glXGetProcAddress(bytes);
            if (pointer != 0)
            {
                return pointer;
            }
        }

        // The name in the message is the first entry point that neither source could supply; Load
        // stops there, so others may be missing too.
        throw new InvalidOperationException($"OpenGL entry point {name} is not available; the renderer needs OpenGL 3.3");
    }
}
