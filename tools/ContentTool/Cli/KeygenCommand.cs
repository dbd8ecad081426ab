/*
 * Defines the keygen subcommand, which has KeyPairWriter write a key pair to the two given paths
 * and then prints where both files are, with the public key's fingerprint.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Keys;

namespace Morvane.Tools.ContentTool.Cli;

internal static class KeygenCommand
{
    public static Command Create(ToolCli cli)
    {
        var publicKey = new Option<string>("--public-key") { Description = "Where to write the public key (XML, what the game's PublicKeyDataFile holds).", Required = true };
        var privateKey = new Option<string>("--private-key") { Description = "Where to write the private key (PKCS#8 PEM, readable by its owner only). Keep it out of any repository.", Required = true };
        var allowInRepo = new Option<bool>("--allow-in-repo") { Description = "Write the private key even though the folder lies inside a git work tree." };
        var command = new Command("keygen", "Make an RSA 2048 key pair for signing releases.") { publicKey, privateKey, allowInRepo };
        command.SetAction((parse, _) => cli.RunAsync(parse, console =>
        {
            // When Write throws, RunAsync reports the failure and neither line below is printed.
            KeyPairWriter.Write(parse.GetValue(publicKey)!, parse.GetValue(privateKey)!, parse.GetValue(allowInRepo));
            // The fingerprint is computed from the file read back, so it describes the key that is
            // on disk; this has to come after Write.
            console.Line($"Public key: {Path.GetFullPath(parse.GetValue(publicKey)!)} ({KeyFingerprint.OfPublicKeyXml(File.ReadAllText(parse.GetValue(publicKey)!))})");
            console.Line($"Private key: {Path.GetFullPath(parse.GetValue(privateKey)!)} (owner read and write only)");
            return Task.FromResult(0);
        }));
        return command;
    }
}
