/*
 * Gives the loading tests a plugin whose public fields are filled from component data and whose
 * Initialise adds its Tag to a list shared by all instances.
 */
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.NimbraPlugins;

namespace Vrt.Halvesta.Tests.ContentAccess;

/// <summary>A plugin of the tests: it records every initialisation with its tag.</summary>
public sealed class TestPlugin : NimbraPluginBase
{
    /// <summary>
    /// Static, so entries outlive a test until someone clears them.
    /// </summary>
    public static readonly List<string> Initialised = new();

    public string Tag = string.Empty;
    public bool Compatible = true;

    public override void Initialise(QelRuntimeAPI handler) => Initialised.Add(Tag);

    public override object GetModuleEntryPoint() => this;

    public override bool IsEssential() => false;

    public override bool IsRunTimeCompatible() => Compatible;

    public override string GetPluginName() => "Test " + Tag;
}
