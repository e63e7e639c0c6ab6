using Soapwick.Backend.Hosting;

// soapwick-backend [--urls http://127.0.0.1:5080] [--data backend-data] [--files content/backend]
//                  [--db .data/backend/backend.db] [--max-body 262144]
try
{
    var options = BackendOptions.FromArguments(args);
    await using var server = await BackendServer.StartAsync(options);
    Console.WriteLine($"soapwick-backend on {server.BaseUrl} (data {options.DataFolder}, files {options.FilesFolder}, store {options.DatabasePath})");
    var stopped = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
    await stopped.Task;
    return 0;
}
catch (BackendOptionsException ex)
{
    Console.Error.WriteLine("soapwick-backend: " + ex.Message);
    return 2;
}
