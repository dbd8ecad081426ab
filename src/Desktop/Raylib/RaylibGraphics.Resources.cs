using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Platform.Rendering;
using Raylib_cs;
using Mesh = Morvane.Platform.Assets.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Morvane.Platform.Assets.Texture2D;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// What the window backend keeps on the GPU and must give back: pictures uploaded on first
/// draw (each held by a lease that hands its copy back once the picture is collected, freed at
/// the start of the next frame on the main thread), meshes uploaded on first draw, the lit
/// shader and its material, and the font. <see cref="Dispose"/> frees all of it before the
/// window closes.
/// </summary>
public sealed partial class RaylibGraphics
{
    private const float FontBakeSize = 48f;

    // Every texture on the GPU, by its id. A texture whose picture nothing references any more
    // is collected; its lease then queues the GPU copy for release on the main thread, the only
    // thread that may call the library.
    private readonly Dictionary<uint, RlTexture> _textures = new();
    private readonly ConditionalWeakTable<Texture2D, TextureLease> _leases = new();
    private readonly ConcurrentQueue<uint> _collected = new();
    private readonly List<Mesh> _meshes = new();
    private Font _font;
    private Shader _litShader;
    private Material _litMaterial;
    private bool _hasLitShader;
    private bool _ownsFont;
    private int _sunDirLoc;
    private int _sunColorLoc;
    private int _ambientLoc;
    private int _fogColorLoc;
    private int _fogRangeLoc;
    private int _viewPosLoc;
    private int _qualityLoc;
    private int _headPosLoc;
    private int _headDirLoc;
    private int _headColorLoc;
    private int _headBeamLoc;
    private int _lampsLoc;
    private int _lampCountLoc;
    private int _lampColorLoc;

    /// <summary>Frees the GPU copies of pictures collected since the last frame; only the main thread may call the library.</summary>
    private void FreeCollectedTextures()
    {
        while (_collected.TryDequeue(out var id))
        {
            if (_textures.Remove(id, out var gone))
            {
                Raylib_cs.Raylib.UnloadTexture(gone);
            }
        }
    }

    public void Release(Texture2D texture)
    {
        if (texture.DeviceHandle is RlTexture handle)
        {
            if (_leases.TryGetValue(texture, out var lease))
            {
                lease.Cancel();
                _leases.Remove(texture);
            }

            _textures.Remove(handle.Id);
            Raylib_cs.Raylib.UnloadTexture(handle);
            texture.DeviceHandle = null;
        }
    }

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceHandle is RlMesh handle)
        {
            Raylib_cs.Raylib.UnloadMesh(handle);
            mesh.DeviceHandle = null;
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.ToArray())
        {
            Release(mesh);
        }

        if (_hasLitShader)
        {
            // The material's shader is ours and goes with it; its picture goes back to the
            // library's own, so the textures below are not unloaded twice.
            unsafe
            {
                _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            }

            Raylib_cs.Raylib.UnloadMaterial(_litMaterial);
        }

        foreach (var texture in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        if (_ownsFont)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
        }

        Raylib_cs.Raylib.CloseWindow();
    }

    private unsafe RlTexture Upload(Texture2D texture)
    {
        if (texture.DeviceHandle is RlTexture existing)
        {
            return existing;
        }

        Image image;
        if (texture.EncodedPng is { } png)
        {
            image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        }
        else
        {
            // Copy the pixels into memory the library owns, so unloading the image frees them the usual way.
            var rgba = texture.Rgba!;
            var data = (byte*)NativeMemory.Alloc((nuint)rgba.Length);
            rgba.AsSpan().CopyTo(new Span<byte>(data, rgba.Length));
            image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var handleFromRaw = Raylib_cs.Raylib.LoadTextureFromImage(image);
            NativeMemory.Free(data);
            return Remember(texture, handleFromRaw);
        }

        var handle = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return Remember(texture, handle);
    }

    private RlTexture Remember(Texture2D texture, RlTexture handle)
    {
        Raylib_cs.Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        texture.DeviceHandle = handle;
        _textures[handle.Id] = handle;
        _leases.AddOrUpdate(texture, new TextureLease(handle.Id, _collected));
        return handle;
    }

    /// <summary>Lives exactly as long as its picture; when the picture is collected, it hands the GPU copy back.</summary>
    private sealed class TextureLease(uint id, ConcurrentQueue<uint> collected)
    {
        private bool _cancelled;

        ~TextureLease()
        {
            if (!_cancelled)
            {
                collected.Enqueue(id);
            }
        }

        public void Cancel()
        {
            _cancelled = true;
            GC.SuppressFinalize(this);
        }
    }

    private void LoadLitShader()
    {
        _litShader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_litShader))
        {
            return;
        }

        _sunDirLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "sunDir");
        _sunColorLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "sunColor");
        _ambientLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "ambient");
        _fogColorLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "fogColor");
        _fogRangeLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "fogRange");
        _viewPosLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "viewPos");
        _qualityLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "quality");
        _headPosLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "headPos");
        _headDirLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "headDir");
        _headColorLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "headColor");
        _headBeamLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "headBeam");
        _lampsLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "lamps");
        _lampCountLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "lampCount");
        _lampColorLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "lampColor");
        _litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        _hasLitShader = true;
        RunSetLighting(SceneLighting.Default);
    }

    private unsafe void SetVec3(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(_litShader, location, &value, ShaderUniformDataType.Vec3);

    private static RlTexture DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private unsafe RlMesh Upload(Mesh mesh)
    {
        if (mesh.DeviceHandle is RlMesh existing)
        {
            return existing;
        }

        var handle = new RlMesh(mesh.Positions.Length, mesh.TriangleCount);
        handle.AllocVertices();
        handle.AllocNormals();
        handle.AllocTexCoords();
        handle.AllocColors();
        handle.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(handle.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(handle.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(handle.TexCoordsAs<Vector2>());
        var colors = handle.ColorsAs<RlColor>();
        for (var i = 0; i < mesh.Colors.Length; i++)
        {
            colors[i] = ToRl(mesh.Colors[i]);
        }

        var indices = handle.IndicesAs<ushort>();
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            indices[i] = (ushort)mesh.Indices[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref handle, false);
        mesh.DeviceHandle = handle;
        _meshes.Add(mesh);
        return handle;
    }

    private void LoadFont()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        ];
        FontPath = candidates.FirstOrDefault(File.Exists);
        if (FontPath is null)
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
            return;
        }

        var codepoints = CodepointRanges().ToArray();
        _font = Raylib_cs.Raylib.LoadFontEx(FontPath, (int)FontBakeSize, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _ownsFont = true;
    }

    /// <summary>The letters the game's texts use: ASCII, Latin-1, the Latin letters of Romanian, dashes, quotes, arrows and the rupee sign.</summary>
    private static IEnumerable<int> CodepointRanges()
    {
        (int From, int To)[] ranges =
        [
            (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x218, 0x21B),
            (0x2013, 0x2014), (0x2018, 0x201E), (0x2022, 0x2022), (0x2026, 0x2026),
            (0x2190, 0x2193), (0x20B9, 0x20B9),
        ];
        return ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1));
    }
}
