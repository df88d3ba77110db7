using Quorrin.Server;

try
{
    if (args.Length > 0 && args[0] == "backup") return await Backup.RunAsync(args[1..]);
    var app = ServerHost.Build(args);
    app.Run();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or IOException)
{
    // A wrong setting or an unreachable database: one clear line, no stack.
    Console.Error.WriteLine("Quorrin.Server - cannot start: " + StartFailure.Describe(e));
    return 1;
}
