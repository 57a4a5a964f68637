using System.Diagnostics.CodeAnalysis;

// Names that keep another casing than the rules in .editorconfig, on purpose: they mirror the phone-engine
// API the behaviours were written against (its Time.fixedDeltaTime).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Engine.GameTime.fixedDeltaTime")]
