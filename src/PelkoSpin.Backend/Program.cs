// Runs the standalone backend; its result becomes the process exit code.
return await PelkoSpin.Backend.Hosting.BackendHost.RunStandaloneAsync(args);

public partial class Program;
