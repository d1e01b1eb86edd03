using System.Security.Cryptography;

namespace DevServer;

/// <summary>A served clip. <see cref="Hash"/> is the MD5 of its bytes as 32 upper-case hexadecimal digits, which the adverts send as "videoHash".</summary>
public sealed record VideoClip(string Name, byte[] Bytes, string Hash);

/// <summary>The clips the server serves: the built-in ones, or the .mp4 files of a folder.</summary>
public sealed class VideoLibrary
{
    readonly Dictionary<string, VideoClip> _clips = new(StringComparer.Ordinal);

    VideoLibrary(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        foreach (var (name, bytes) in files)
            _clips[name] = new VideoClip(name, bytes, Convert.ToHexString(MD5.HashData(bytes)));
    }

    public IReadOnlyCollection<VideoClip> Clips => _clips.Values;

    public VideoClip? Find(string name) => _clips.GetValueOrDefault(name);

    public static VideoLibrary BuiltIn()
    {
        var asm = typeof(VideoLibrary).Assembly;
        var files = new List<(string, byte[])>();
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith("videos/", StringComparison.Ordinal)) continue;
            using var s = asm.GetManifestResourceStream(res)!;
            using var m = new MemoryStream();
            s.CopyTo(m);
            files.Add((res["videos/".Length..], m.ToArray()));
        }
        return new VideoLibrary(files);
    }

    public static VideoLibrary FromFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Video folder '{folder}' does not exist.");
        var files = Directory.GetFiles(folder, "*.mp4").Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        if (files.Count == 0) throw new FileNotFoundException($"Video folder '{folder}' holds no .mp4 file.");
        return new VideoLibrary(files);
    }
}
