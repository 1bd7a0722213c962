using System.Runtime.InteropServices;

namespace Velmor.Desktop.Art;

/// <summary>
/// Where a line may break inside words of scripts written without spaces (Thai, Lao, Khmer, Myanmar), from
/// the platform's ICU word break iterator: the same ICU library .NET uses for its own globalisation, found
/// by its versioned name. Without ICU the answer is empty, and such text breaks only at its spaces.
/// </summary>
public static class WordBreaks
{
    private const int WordBreakIterator = 1;

    private static readonly Lazy<Icu?> Library = new(Icu.Load);

    /// <summary>True when the platform's ICU answered; false means text without spaces breaks only at spaces.</summary>
    public static bool Available => Library.Value is not null;

    /// <summary>UTF-16 offsets strictly inside <paramref name="text"/> where a word ends and a line may break, for runs of those scripts only.</summary>
    public static IReadOnlySet<int> For(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!NeedsDictionary(text) || Library.Value is not { } icu)
        {
            return new HashSet<int>();
        }

        return icu.Boundaries(text);
    }

    private static bool NeedsDictionary(string text)
    {
        foreach (var c in text)
        {
            if (IsDictionaryScript(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsDictionaryScript(char c) => c is >= '\u0E00' and <= '\u0EFF' or >= '\u1000' and <= '\u109F' or >= '\u1780' and <= '\u17FF';

    private sealed class Icu(Icu.OpenFn open, Icu.StepFn first, Icu.StepFn next, Icu.CloseFn close)
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate IntPtr OpenFn(int type, [MarshalAs(UnmanagedType.LPStr)] string locale, IntPtr text, int length, ref int status);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int StepFn(IntPtr iterator);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void CloseFn(IntPtr iterator);

        public static Icu? Load()
        {
            for (var version = 90; version >= 50; version--)
            {
                if (!NativeLibrary.TryLoad("libicuuc.so." + version, out var handle))
                {
                    continue;
                }

                var suffix = "_" + version;
                if (Export<OpenFn>(handle, "ubrk_open", suffix) is { } open && Export<StepFn>(handle, "ubrk_first", suffix) is { } first
                    && Export<StepFn>(handle, "ubrk_next", suffix) is { } next && Export<CloseFn>(handle, "ubrk_close", suffix) is { } close)
                {
                    return new Icu(open, first, next, close);
                }
            }

            return null;
        }

        private static T? Export<T>(IntPtr library, string name, string suffix)
            where T : Delegate =>
            NativeLibrary.TryGetExport(library, name + suffix, out var f) || NativeLibrary.TryGetExport(library, name, out f)
                ? Marshal.GetDelegateForFunctionPointer<T>(f)
                : null;

        public HashSet<int> Boundaries(string text)
        {
            var found = new HashSet<int>();
            var chars = text.ToCharArray();
            var pin = GCHandle.Alloc(chars, GCHandleType.Pinned);
            try
            {
                var status = 0;
                var iterator = open(WordBreakIterator, "th", pin.AddrOfPinnedObject(), chars.Length, ref status);
                if (iterator == IntPtr.Zero || status > 0)
                {
                    return found;
                }

                try
                {
                    first(iterator);
                    for (var at = next(iterator); at > 0 && at < chars.Length; at = next(iterator))
                    {
                        // Only a boundary between two letters of such a script is new; spaces and the rest break as before.
                        if (IsDictionaryScript(chars[at - 1]) && IsDictionaryScript(chars[at]))
                        {
                            found.Add(at);
                        }
                    }
                }
                finally
                {
                    close(iterator);
                }
            }
            finally
            {
                pin.Free();
            }

            return found;
        }
    }
}
