using System.Runtime.InteropServices;

namespace QuarryGuard.Bench;

/// <summary>
/// Tells Valgrind's callgrind what to count: it simulates the machine from <see cref="Start"/> (the start, the
/// building of the field and the warm-up before it run at nearly full speed, uncounted) and counts the instructions
/// and cache misses of the calling thread between each <see cref="Begin"/> and <see cref="End"/>, so the figures are
/// those of the frames the bench times and nothing else. A count does not depend on how fast the machine happens to
/// be, so the work of two sizes compares to the instruction. Run a bench under
/// `valgrind --tool=callgrind --instr-atstart=no --collect-atstart=no` with `DOTNET_EnableWriteXorExecute=0` (the
/// runtime's double-mapped code is otherwise lost on Valgrind). Outside Valgrind each mark is a few instructions
/// that do nothing.
/// </summary>
/// <remarks>
/// A request to Valgrind is a fixed sequence of instructions that changes nothing when run natively (four rotations
/// of rdi by 128 bits in all, then xchg rbx, rbx) and that Valgrind recognises while it translates the code; rax
/// points at the request and its arguments. The sequence is put in a small executable page and called through a
/// function pointer. x86-64 only; elsewhere the marks do nothing.
/// </remarks>
static unsafe class CallgrindMarks
{
    // callgrind's requests: its tool base ('C', 'T') and the order of its request list
    const ulong Base = 0x43540000, DumpStats = Base, ZeroStats = Base + 1, ToggleCollect = Base + 2,
        StartInstrumentation = Base + 4, StopInstrumentation = Base + 5;

    static readonly delegate* unmanaged<ulong*, ulong> Request = Build();

    /// <summary>Starts simulating the machine (caches included), with the counts at zero.</summary>
    public static void Start()
    {
        Send(StartInstrumentation);
        Send(ZeroStats);
    }

    /// <summary>Counts from here, on this thread.</summary>
    public static void Begin() => Send(ToggleCollect);

    /// <summary>Stops counting until the next <see cref="Begin"/>.</summary>
    public static void End() => Send(ToggleCollect);

    /// <summary>Writes the counts out (callgrind.out.PID.1) and stops simulating.</summary>
    public static void Stop()
    {
        Send(DumpStats);
        Send(StopInstrumentation);
    }

    static void Send(ulong request)
    {
        if (Request == null) return;
        ulong* args = stackalloc ulong[6];
        args[0] = request;
        for (int i = 1; i < 6; i++) args[i] = 0;
        Request(args);
    }

    static delegate* unmanaged<ulong*, ulong> Build()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()) return null;
        byte[] code =
        [
            0x48, 0x89, 0xF8,             // mov rax, rdi      (the request)
            0x31, 0xD2,                   // xor edx, edx      (the answer outside Valgrind)
            0x48, 0xC1, 0xC7, 0x03,       // rol rdi, 3
            0x48, 0xC1, 0xC7, 0x0D,       // rol rdi, 13
            0x48, 0xC1, 0xC7, 0x3D,       // rol rdi, 61
            0x48, 0xC1, 0xC7, 0x33,       // rol rdi, 51
            0x48, 0x87, 0xDB,             // xchg rbx, rbx     (Valgrind's answer lands in rdx)
            0x48, 0x89, 0xD0,             // mov rax, rdx
            0xC3,                         // ret
        ];
        const int ReadWriteExecute = 7, PrivateAnonymous = 0x22;
        nint page = Mmap(0, 4096, ReadWriteExecute, PrivateAnonymous, -1, 0);
        if (page == -1) return null;
        Marshal.Copy(code, 0, page, code.Length);
        return (delegate* unmanaged<ulong*, ulong>)page;
    }

    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    static extern nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);
}
