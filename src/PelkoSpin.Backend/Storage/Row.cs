using System.Data.Common;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The row a query is on, its columns read by name, so that a query can gain or reorder columns without
/// renumbering its readers. A value read as a type it is not, or a NULL read as a value, fails with
/// <see cref="InvalidCastException"/>; a name the query does not select fails with <see cref="ArgumentException"/>.
/// </summary>
internal abstract class Row
{
    public abstract bool IsNull(string column);

    public abstract long Int64(string column);

    public abstract int Int32(string column);

    public abstract double Double(string column);

    public abstract string String(string column);

    public abstract byte[] Bytes(string column);

    public bool Boolean(string column) => Int64(column) != 0;

    public long? NullableInt64(string column) => IsNull(column) ? null : Int64(column);

    public string? NullableString(string column) => IsNull(column) ? null : String(column);

    public byte[]? NullableBytes(string column) => IsNull(column) ? null : Bytes(column);
}

/// <summary>A data provider's reader as a <see cref="Row"/>.</summary>
internal sealed class ReaderRow(DbDataReader reader) : Row
{
    public override bool IsNull(string column) => reader.IsDBNull(Ordinal(column));

    public override long Int64(string column) => reader.GetInt64(Ordinal(column));

    public override int Int32(string column) => reader.GetInt32(Ordinal(column));

    public override double Double(string column) => reader.GetDouble(Ordinal(column));

    public override string String(string column) => reader.GetString(Ordinal(column));

    public override byte[] Bytes(string column) => reader.GetFieldValue<byte[]>(Ordinal(column));

    private int Ordinal(string column)
    {
        try
        {
            return reader.GetOrdinal(column);
        }
        catch (IndexOutOfRangeException exception)
        {
            throw new ArgumentException($"The result has no column named {column}.", nameof(column), exception);
        }
    }
}
