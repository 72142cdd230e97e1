using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using AsmResolver;
using AsmResolver.PE;
using AsmResolver.PE.File;
using AsmResolver.PE.Win32Resources;
using AsmResolver.PE.Win32Resources.Builder;
using AsmResolver.PE.Win32Resources.Icon;
using Vantle.Desktop.Rendering;

// The release script's helper:
//   icons DIR        the mark as PNGs of every release size, the Linux icon theme's tree,
//                    vantle.ico (Windows) and vantle.icns (macOS)
//   win-icon EXE     writes the icon into a Windows executable's resources
//   check-pe EXE     exits 0 when EXE is a windowed (GUI) program that carries an icon
return args switch
{
    ["icons", var dir] => Icons(dir),
    ["win-icon", var exe] => WinIcon(exe),
    ["check-pe", var exe] => CheckPe(exe),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Vantle.ReleaseTool icons DIR | win-icon EXE | check-pe EXE");
    return 2;
}

static int Icons(string dir)
{
    Directory.CreateDirectory(dir);
    foreach (var size in AppIcon.ReleaseSizes)
    {
        var png = Png(size);
        File.WriteAllBytes(Path.Combine(dir, $"vantle-{size}.png"), png);
        var theme = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
        Directory.CreateDirectory(theme);
        File.WriteAllBytes(Path.Combine(theme, "vantle.png"), png);
    }

    File.WriteAllBytes(Path.Combine(dir, "vantle.ico"), Ico());
    File.WriteAllBytes(Path.Combine(dir, "vantle.icns"), Icns());
    Console.WriteLine($"icons: {AppIcon.ReleaseSizes.Length} sizes, vantle.ico and vantle.icns in {dir}");
    return 0;
}

// Windows shows icons of up to 256 px from an icon file; a PNG entry is allowed at any size.
static int[] WindowsSizes() => [16, 24, 32, 48, 64, 128, 256];

static byte[] Ico()
{
    var sizes = WindowsSizes();
    var images = sizes.Select(Png).ToArray();
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0);              // reserved
    w.Write((ushort)1);              // an icon file
    w.Write((ushort)sizes.Length);
    var offset = 6 + 16 * sizes.Length;
    for (var i = 0; i < sizes.Length; i++)
    {
        w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); // 0 means 256
        w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
        w.Write((byte)0);            // no palette
        w.Write((byte)0);
        w.Write((ushort)1);          // planes
        w.Write((ushort)32);         // bits per pixel
        w.Write(images[i].Length);
        w.Write(offset);
        offset += images[i].Length;
    }

    foreach (var image in images)
    {
        w.Write(image);
    }

    return stream.ToArray();
}

static byte[] Icns()
{
    // Types that hold PNG data, with the pixel size of each.
    (string Type, int Size)[] entries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    ];
    var blocks = entries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
    using var stream = new MemoryStream();
    var length = 8 + blocks.Sum(b => 8 + b.Data.Length);
    stream.Write("icns"u8);
    WriteBigEndian(stream, length);
    foreach (var (type, data) in blocks)
    {
        stream.Write(System.Text.Encoding.ASCII.GetBytes(type));
        WriteBigEndian(stream, 8 + data.Length);
        stream.Write(data);
    }

    return stream.ToArray();
}

static void WriteBigEndian(Stream stream, int value)
{
    Span<byte> four = stackalloc byte[4];
    BinaryPrimitives.WriteInt32BigEndian(four, value);
    stream.Write(four);
}

// A plain 8-bit RGBA PNG: one IDAT of zlib-compressed rows, each with filter type 0.
static byte[] Png(int size)
{
    var rgba = AppIcon.RenderRgba(size);
    var raw = new byte[(size * 4 + 1) * size];
    for (var y = 0; y < size; y++)
    {
        Buffer.BlockCopy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
    }

    using var compressed = new MemoryStream();
    using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
    {
        z.Write(raw);
    }

    using var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
    header[8] = 8;   // bit depth
    header[9] = 6;   // RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", compressed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream png, string type, byte[] data)
{
    WriteBigEndian(png, data.Length);
    var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
    png.Write(typeBytes);
    png.Write(data);
    var crc = new Crc32();
    crc.Append(typeBytes);
    crc.Append(data);
    png.Write(crc.GetHashAndReset().Reverse().ToArray()); // Crc32 gives little-endian bytes; PNG wants big-endian
}

static int WinIcon(string exe)
{
    var file = PEFile.FromFile(exe);
    var image = PEImage.FromFile(file);
    var root = image.Resources ?? new ResourceDirectory(0u);

    // The one icon group the shell shows for the program: id 1, neutral language.
    var icons = new IconResource(IconType.Icon);
    var group = new IconGroup(1u, 0u);
    var sizes = WindowsSizes();
    for (var i = 0; i < sizes.Length; i++)
    {
        var entry = new IconEntry((ushort)(i + 1), 0u)
        {
            Width = (byte)(sizes[i] >= 256 ? 0 : sizes[i]),
            Height = (byte)(sizes[i] >= 256 ? 0 : sizes[i]),
            ColorCount = 0,
            Planes = 1,
            BitsPerPixel = 32,
            PixelData = new DataSegment(Png(sizes[i])),
        };
        group.Icons.Add(entry);
    }

    icons.Groups.Add(group);
    root.RemoveEntry(ResourceType.Icon);
    root.RemoveEntry(ResourceType.GroupIcon);
    icons.InsertIntoDirectory(root);

    // A fresh resource section in place of the old one; the sections after it (the relocations)
    // move along, which native code does not mind.
    var buffer = new ResourceDirectoryBuffer();
    buffer.AddDirectory(root);
    var old = file.Sections.FirstOrDefault(s => s.Name == ".rsrc");
    var section = new PESection(".rsrc", SectionFlags.MemoryRead | SectionFlags.ContentInitializedData, buffer);
    if (old is null)
    {
        file.Sections.Add(section);
    }
    else
    {
        file.Sections[file.Sections.IndexOf(old)] = section;
    }

    file.UpdateHeaders();
    file.OptionalHeader.SetDataDirectory(DataDirectoryIndex.ResourceDirectory, new DataDirectory(buffer.Rva, buffer.GetPhysicalSize()));
    var temporary = exe + ".icon-tmp";
    file.Write(temporary);
    File.Move(temporary, exe, overwrite: true);
    Console.WriteLine($"win-icon: {sizes.Length} icon sizes written into {exe}");
    return 0;
}

static int CheckPe(string exe)
{
    var file = PEFile.FromFile(exe);
    var subsystem = file.OptionalHeader.SubSystem;
    var image = PEImage.FromFile(file);
    var group = image.Resources is { } root ? IconResource.FromDirectory(root, IconType.Icon) : null;
    var iconCount = group?.Groups.Sum(g => g.Icons.Count) ?? 0;
    Console.WriteLine($"{exe}: subsystem {subsystem}, {iconCount} icon images");
    return subsystem == SubSystem.WindowsGui && iconCount > 0 ? 0 : 1;
}
