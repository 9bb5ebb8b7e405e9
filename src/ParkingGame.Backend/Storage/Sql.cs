/*
 * Runs SQL text over a caller's ADO.NET connection, which must already be open: the two async
 * helpers build their command through Command, run it once and dispose it, leaving connection and
 * transaction to the caller.
 */
using System.Data.Common;

namespace ParkingGame.Backend.Storage;

/// <summary>Builds parameterised commands; values only ever travel as parameters.</summary>
static class Sql
{
    /// <summary>
    /// The caller must dispose the returned command; names in parameters have to match the
    /// placeholders in text.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // A C# null has to become DBNull to be sent as SQL NULL; providers can treat a plain
            // null as a parameter left unset.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string text, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(c, tx, text, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first column of the first row, or null when there is no row or it holds NULL.</summary>
    public static async Task<long?> ScalarInt64Async(DbConnection c, DbTransaction? tx, string text, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(c, tx, text, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        // The boxed type varies by engine and expression, so a cast to long could fail: a decimal
        // 42 converts to 42L, while a value beyond long's range throws OverflowException.
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
