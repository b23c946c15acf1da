using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The few SQLite calls the writer makes for every value it binds or reads, called straight into the library
/// the data provider loaded. Binding and reading a value is a handful of instructions in SQLite, so the way there
/// is most of its cost: these skip the provider's dispatch and handle counting, and the runtime's transition to
/// native code (the functions return at once and never call back). Stepping and resetting a statement may read
/// and write the file, so those keep the full transition.
/// </summary>
internal static unsafe class SqliteNative
{
    /// <summary>SQLite's destructor argument telling it to copy a bound value before the call returns.</summary>
    private static readonly IntPtr Transient = new(-1);

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> ColumnType;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long> ColumnInt64;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> ColumnDouble;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*> ColumnText;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*> ColumnBlob;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> ColumnBytes;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> BindNullFunction;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> BindInt64Function;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double, int> BindDoubleFunction;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, char*, int, IntPtr, int> BindText16;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*, int, IntPtr, int> BindBlobFunction;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StepFunction;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ResetFunction;

#pragma warning disable CA1810 // the exports are looked up once, in order, with one clear error when the library lacks one
    static SqliteNative()
#pragma warning restore CA1810
    {
        if (!NativeLibrary.TryLoad("e_sqlite3", typeof(raw).Assembly, null, out var library))
        {
            throw new DllNotFoundException("The SQLite library the data provider uses (e_sqlite3) cannot be loaded.");
        }

        ColumnType = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(library, "sqlite3_column_type");
        ColumnInt64 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long>)NativeLibrary.GetExport(library, "sqlite3_column_int64");
        ColumnDouble = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)NativeLibrary.GetExport(library, "sqlite3_column_double");
        ColumnText = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*>)NativeLibrary.GetExport(library, "sqlite3_column_text");
        ColumnBlob = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*>)NativeLibrary.GetExport(library, "sqlite3_column_blob");
        ColumnBytes = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(library, "sqlite3_column_bytes");
        BindNullFunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(library, "sqlite3_bind_null");
        BindInt64Function = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)NativeLibrary.GetExport(library, "sqlite3_bind_int64");
        BindDoubleFunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double, int>)NativeLibrary.GetExport(library, "sqlite3_bind_double");
        BindText16 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, char*, int, IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_bind_text16");
        BindBlobFunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*, int, IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_bind_blob");
        StepFunction = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_step");
        ResetFunction = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_reset");
    }

    public static int Type(IntPtr statement, int column) => ColumnType(statement, column);

    public static long Int64(IntPtr statement, int column) => ColumnInt64(statement, column);

    public static double Double(IntPtr statement, int column) => ColumnDouble(statement, column);

    public static string Text(IntPtr statement, int column)
    {
        // The text first, then its length, as SQLite asks, so the length is that of the UTF-8 form read.
        var text = ColumnText(statement, column);
        return text is null ? string.Empty : Encoding.UTF8.GetString(text, ColumnBytes(statement, column));
    }

    public static ReadOnlySpan<byte> Blob(IntPtr statement, int column)
    {
        var blob = ColumnBlob(statement, column);
        return blob is null ? [] : new ReadOnlySpan<byte>(blob, ColumnBytes(statement, column));
    }

    public static int BindNull(IntPtr statement, int index) => BindNullFunction(statement, index);

    public static int BindInt64(IntPtr statement, int index, long value) => BindInt64Function(statement, index, value);

    public static int BindDouble(IntPtr statement, int index, double value) => BindDoubleFunction(statement, index, value);

    public static int BindText(IntPtr statement, int index, string value)
    {
        fixed (char* text = value)
        {
            return BindText16(statement, index, text, checked(value.Length * sizeof(char)), Transient);
        }
    }

    public static int BindBlob(IntPtr statement, int index, byte[] value)
    {
        fixed (byte* blob = value)
        {
            // A zero-length blob still needs a pointer that is not null, or SQLite binds NULL instead.
            byte empty = 0;
            return BindBlobFunction(statement, index, value.Length == 0 ? &empty : blob, value.Length, Transient);
        }
    }

    public static int Step(IntPtr statement) => StepFunction(statement);

    public static int Reset(IntPtr statement) => ResetFunction(statement);
}
