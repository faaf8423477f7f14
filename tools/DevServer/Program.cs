/*
 * Reads the three port options, starts a DevServerHost with them, prints the ports it listens on
 * and then blocks the main thread until an interrupt or termination signal. The exit code is 0
 * after help or a normal stop, 1 when listening fails and 2 for a bad command line.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using DevServer;

// Runs the dev servers until Ctrl+C or a termination signal.
//   dotnet run --project tools/DevServer -- [--login-port N] [--lobby-port N] [--battle-port N]
var options = new DevServerOptions { Log = line => Console.WriteLine(line) };
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    if (arg is "-h" or "--help")
    {
        Console.WriteLine("usage: DevServer [--login-port N] [--lobby-port N] [--battle-port N]   (0 or absent: the system picks)");
        return 0;
    }
    // NumberStyles.None takes digits only, so a sign or a space is refused, as is a value such as
    // 65536. This runs before the option's name is looked at.
    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
    {
        Console.Error.WriteLine($"DevServer: {arg} needs a port number from 0 to 65535");
        return 2;
    }
    i++;
    switch (arg)
    {
        case "--login-port":
            options = options with { LoginPort = port };
            break;
        case "--lobby-port":
            options = options with { LobbyPort = port };
            break;
        case "--battle-port":
            options = options with { BattlePort = port };
            break;
        default:
            Console.Error.WriteLine($"DevServer: unknown option {arg}");
            return 2;
    }
}

using var host = new DevServerHost(options);
try
{
    host.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"DevServer: cannot listen: {e.Message}");
    return 1;
}
Console.WriteLine($"login {host.LoginPort} lobby {host.LobbyPort} battle {host.BattlePort}");

using var stop = new ManualResetEventSlim();
void Stop(PosixSignalContext context)
{
    // Without Cancel the runtime would go on to end the process; setting it lets Wait return, so
    // the using declarations dispose the host.
    context.Cancel = true;
    stop.Set();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
stop.Wait();
return 0;
