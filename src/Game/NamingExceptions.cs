using System.Diagnostics.CodeAnalysis;

// Names the game's design fixes although they break the naming rules of .editorconfig.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ColorPaletteVisual.defaultDuration", Justification = "a fixed name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Quorvane.Loomkit.Core.Bootstrap.m_Services", Justification = "a fixed name")]
