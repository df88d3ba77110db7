using System.Data.Common;
using Npgsql;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>Why the server could not start, as the one line an operator reads.</summary>
public static class StartFailure
{
    public static string Describe(Exception e) => e switch
    {
        PostgresException { SqlState: "3D000" } p => p.SqlState + " " + p.MessageText + ": the PostgreSQL database must exist before the server starts (createdb NAME as its owner)",
        DbException d => Database.Describe(d),
        _ => e.Message,
    };
}
