using System.Runtime.InteropServices;

namespace Tidefall.Platform.Services;

/// <summary>
/// Starts a program through <c>posix_spawn</c> with the null device as its standard input, output and error and every
/// other file descriptor closed, its signal mask cleared and SIGPIPE back at its default (the runtime ignores it, and
/// an ignored signal would pass to the program and on to the browser). The runtime's own launcher cannot do this: it
/// hands a child either the game's own streams or pipes. A background thread waits for the child, so it never stays
/// a zombie. Linux (glibc or musl) only.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static unsafe class DetachedProcess
{
    const int O_RDONLY = 0, O_WRONLY = 1;
    const int SIGPIPE = 13;
    const short POSIX_SPAWN_SETSIGDEF = 0x04, POSIX_SPAWN_SETSIGMASK = 0x08;
    const int EINTR = 4;
    // Larger than the C library's structures (80, 336 and 128 bytes with glibc), so their exact size does not matter.
    const int ActionsSize = 512, AttrSize = 1024, SigSetSize = 256;

    public static Task<int>? Start(string program, IReadOnlyList<string> args, string? searchPath)
    {
        if (Resolve(program, searchPath) is not { } path) return null;

        var strings = new List<nint>();
        var actions = NativeMemory.AllocZeroed(ActionsSize);
        var attr = NativeMemory.AllocZeroed(AttrSize);
        var signals = NativeMemory.AllocZeroed(SigSetSize);
        var actionsReady = false;
        var attrReady = false;
        try
        {
            nint Utf8(string s)
            {
                var p = Marshal.StringToCoTaskMemUTF8(s);
                strings.Add(p);
                return p;
            }

            var argv = new nint[args.Count + 2];
            argv[0] = Utf8(program);
            for (var i = 0; i < args.Count; i++) argv[i + 1] = Utf8(args[i]);
            var env = Environment.GetEnvironmentVariables();
            var envp = new nint[env.Count + 1];
            var n = 0;
            foreach (System.Collections.DictionaryEntry e in env) envp[n++] = Utf8($"{e.Key}={e.Value}");

            if (posix_spawn_file_actions_init(actions) != 0) return null;
            actionsReady = true;
            var devNull = Utf8("/dev/null");
            if (posix_spawn_file_actions_addopen(actions, 0, devNull, O_RDONLY, 0) != 0 ||
                posix_spawn_file_actions_addopen(actions, 1, devNull, O_WRONLY, 0) != 0 ||
                posix_spawn_file_actions_addopen(actions, 2, devNull, O_WRONLY, 0) != 0)
                return null;
            // Descriptors the game opened without close-on-exec (the sound or display libraries) stay behind too.
            // The call exists from glibc 2.34; without it only close-on-exec descriptors are left out.
            try { posix_spawn_file_actions_addclosefrom_np(actions, 3); }
            catch (EntryPointNotFoundException) { }

            if (posix_spawnattr_init(attr) != 0) return null;
            attrReady = true;
            sigemptyset(signals);
            posix_spawnattr_setsigmask(attr, signals);
            sigaddset(signals, SIGPIPE);
            posix_spawnattr_setsigdefault(attr, signals);
            posix_spawnattr_setflags(attr, POSIX_SPAWN_SETSIGDEF | POSIX_SPAWN_SETSIGMASK);

            int pid;
            var pathUtf8 = Utf8(path);
            fixed (nint* a = argv)
            fixed (nint* e = envp)
            {
                if (posix_spawn(&pid, pathUtf8, actions, attr, a, e) != 0) return null;
            }
            return Reap(pid);
        }
        finally
        {
            if (actionsReady) posix_spawn_file_actions_destroy(actions);
            if (attrReady) posix_spawnattr_destroy(attr);
            NativeMemory.Free(actions);
            NativeMemory.Free(attr);
            NativeMemory.Free(signals);
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>Waits for the child on a thread of its own (it may run for as long as the browser it starts).</summary>
    static Task<int> Reap(int pid)
    {
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            int status;
            int r;
            do r = waitpid(pid, &status, 0);
            while (r < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (r < 0) exited.SetResult(-1);
            // An exit code, or 128 + the signal that ended it, as a shell reports it.
            else exited.SetResult((status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f));
        })
        { IsBackground = true, Name = "link opener " + pid };
        thread.Start();
        return exited.Task;
    }

    /// <summary>The program's full path: itself when it names a path, else the first executable of that name on the search path.</summary>
    static string? Resolve(string program, string? searchPath)
    {
        if (program.Contains('/')) return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var dir in (searchPath ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full) && (File.GetUnixFileMode(full) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return full;
        }
        return null;
    }

    const string LibC = "libc";

    [DllImport(LibC)] static extern int posix_spawn(int* pid, nint path, void* fileActions, void* attr, nint* argv, nint* envp);
    [DllImport(LibC)] static extern int posix_spawn_file_actions_init(void* actions);
    [DllImport(LibC)] static extern int posix_spawn_file_actions_destroy(void* actions);
    [DllImport(LibC)] static extern int posix_spawn_file_actions_addopen(void* actions, int fd, nint path, int flags, uint mode);
    [DllImport(LibC)] static extern int posix_spawn_file_actions_addclosefrom_np(void* actions, int from);
    [DllImport(LibC)] static extern int posix_spawnattr_init(void* attr);
    [DllImport(LibC)] static extern int posix_spawnattr_destroy(void* attr);
    [DllImport(LibC)] static extern int posix_spawnattr_setflags(void* attr, short flags);
    [DllImport(LibC)] static extern int posix_spawnattr_setsigmask(void* attr, void* sigset);
    [DllImport(LibC)] static extern int posix_spawnattr_setsigdefault(void* attr, void* sigset);
    [DllImport(LibC)] static extern int sigemptyset(void* set);
    [DllImport(LibC)] static extern int sigaddset(void* set, int signal);
    [DllImport(LibC, SetLastError = true)] static extern int waitpid(int pid, int* status, int options);
}
