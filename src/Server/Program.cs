using Quorrin.Server;

try
{
    var app = ServerHost.Build(args);
    app.Run();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or IOException)
{
    // A wrong setting or an unreachable database: one clear line, no stack.
    Console.Error.WriteLine("Quorrin.Server - cannot start: " + e.Message);
    return 1;
}
