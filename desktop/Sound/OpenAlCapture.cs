using System.Reflection;
using System.Runtime.InteropServices;

namespace Manor.Desktop.Sound;

/// <summary>
/// The few OpenAL Soft capture calls the microphone needs. The native library ships with the
/// MonoGame.Library.OpenAL package (runtimes/RID/native) and is resolved from the program's folder first.
/// </summary>
internal static unsafe partial class OpenAlCapture
{
    const string Lib = "openal";
    public const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    public const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    public const int ALC_CAPTURE_SAMPLES = 0x312;
    public const int AL_FORMAT_MONO16 = 0x1101;
    /// <summary>ALC_EXT_disconnect: 0 once the device has gone (unplugged, or its sound server removed it).</summary>
    public const int ALC_CONNECTED = 0x313;

    static int resolverInstalled;
    static IntPtr handle;

    /// <summary>Hooks our resolver for "openal" (once); false when the library cannot be found at all.</summary>
    public static bool EnsureLoaded(out string? error)
    {
        error = null;
        if (Interlocked.Exchange(ref resolverInstalled, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(OpenAlCapture).Assembly, Resolve);
        if (handle == IntPtr.Zero) handle = Load();
        if (handle == IntPtr.Zero) { error = "the OpenAL library was not found next to the program"; return false; }
        return true;
    }

    static IntPtr Resolve(string name, Assembly asm, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        if (handle == IntPtr.Zero) handle = Load();
        return handle;
    }

    /// <summary>Candidate paths, the program's own copy first.</summary>
    internal static IEnumerable<string> Candidates()
    {
        string baseDir = AppContext.BaseDirectory;
        string rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string file, os;
        if (OperatingSystem.IsWindows()) { file = "openal.dll"; os = "win"; }
        else if (OperatingSystem.IsMacOS()) { file = "libopenal.dylib"; os = "osx"; }
        else { file = "libopenal.so"; os = "linux"; }
        yield return Path.Combine(baseDir, file);
        yield return Path.Combine(baseDir, "runtimes", rid, "native", file);
        yield return Path.Combine(baseDir, "runtimes", $"{os}-{arch}", "native", file);
        if (os == "osx") yield return Path.Combine(baseDir, "runtimes", "osx", "native", file);
        yield return file;
        if (os == "linux") yield return "libopenal.so.1";
    }

    static IntPtr Load()
    {
        foreach (var c in Candidates())
        {
            if (Path.IsPathRooted(c) && !File.Exists(c)) continue;
            if (NativeLibrary.TryLoad(c, out var h)) return h;
        }
        return IntPtr.Zero;
    }

    [DllImport(Lib, EntryPoint = "alcGetString")] public static extern IntPtr alcGetString(IntPtr device, int param);
    [DllImport(Lib, EntryPoint = "alcCaptureOpenDevice")] public static extern IntPtr alcCaptureOpenDevice(byte* deviceName, uint frequency, int format, int bufferSize);
    [DllImport(Lib, EntryPoint = "alcCaptureCloseDevice")] public static extern byte alcCaptureCloseDevice(IntPtr device);
    [DllImport(Lib, EntryPoint = "alcCaptureStart")] public static extern void alcCaptureStart(IntPtr device);
    [DllImport(Lib, EntryPoint = "alcCaptureStop")] public static extern void alcCaptureStop(IntPtr device);
    [DllImport(Lib, EntryPoint = "alcCaptureSamples")] public static extern void alcCaptureSamples(IntPtr device, void* buffer, int samples);
    [DllImport(Lib, EntryPoint = "alcGetIntegerv")] public static extern void alcGetIntegerv(IntPtr device, int param, int size, int* values);
    [DllImport(Lib, EntryPoint = "alcGetError")] public static extern int alcGetError(IntPtr device);

    /// <summary>Splits an OpenAL device list (names separated by NUL, ended by two NULs).</summary>
    public static List<string> ParseList(IntPtr p)
    {
        var list = new List<string>();
        if (p == IntPtr.Zero) return list;
        byte* b = (byte*)p;
        while (*b != 0)
        {
            int len = 0;
            while (b[len] != 0) len++;
            list.Add(System.Text.Encoding.UTF8.GetString(b, len));
            b += len + 1;
        }
        return list;
    }

    public static List<string> CaptureDevices()
    {
        if (!EnsureLoaded(out _)) return new List<string>();
        return ParseList(alcGetString(IntPtr.Zero, ALC_CAPTURE_DEVICE_SPECIFIER));
    }

    public static IntPtr Open(string? name, int rate, int bufferSamples)
    {
        if (!EnsureLoaded(out _)) return IntPtr.Zero;
        if (name == null) return alcCaptureOpenDevice(null, (uint)rate, AL_FORMAT_MONO16, bufferSamples);
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return alcCaptureOpenDevice(p, (uint)rate, AL_FORMAT_MONO16, bufferSamples);
    }

    /// <summary>False once the device reports itself disconnected; true where the query is not supported.</summary>
    public static bool IsConnected(IntPtr device)
    {
        int connected = 1;
        alcGetIntegerv(device, ALC_CONNECTED, 1, &connected);
        alcGetError(device); // an unsupported query leaves the value alone and sets an error: clear it
        return connected != 0;
    }

    public static int AvailableSamples(IntPtr device)
    {
        int n = 0;
        alcGetIntegerv(device, ALC_CAPTURE_SAMPLES, 1, &n);
        return n;
    }
}
