using Kelvo.Module;

namespace Kelvo.Tests.Core.Other;

/// <summary>A module whose simple name clashes with another test module's.</summary>
internal sealed class First : ModuleBase
{
}
