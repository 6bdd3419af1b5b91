using System.CommandLine;

namespace App;

/// <summary>
/// What a command line asks for. With an <see cref="ExitCode"/>, it is answered already (the help,
/// the version, a usage error): the program prints <see cref="Output"/> and <see cref="Errors"/> and
/// exits with it, running nothing; without one, <see cref="Command"/> runs.
/// </summary>
public sealed record CommandLineRequest(ParseResult Result, Command Command, int? ExitCode, string Output, string Errors);
