using System.Diagnostics.CodeAnalysis;

// Names that keep another casing than the rules in .editorconfig, each on purpose: the behaviours were
// designed with them, letter for letter, and scene wiring, animation events and the tests call them by those names.

// Pool type ids keep their own case.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.particleTouchNoLoop")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.spider")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.spiderWeb")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.dandelionBlur")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.dandelionSeed")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.particleTouchDandelion")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.waterDrop")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.particleWaterDropTouch")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.fish")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.particleWaterRipple")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.spiderDust")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Core.Define.firefly")]

// Fields and properties named in PascalCase or with a leading underscore.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.CatCam.CatCamera.UICamNotAvailable")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.CatCam.CatCamera.UICamAvailable")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Prey.BGFirefly.BGFireflyDefaultScale")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Prey.Feather._x")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Prey.Feather._y")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Screens.ButtonDefault.PointerDown")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Screens.ButtonDefault.PointerExit")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Screens.ButtonDefault.PointerClick")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Screens.ButtonSlide.BG")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:SimpleTween.Tween.IsComplete")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:SimpleTween.Tween.Callback")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Mewlark.Game.Toolkit.PositionSetter._type")]

// Types named so on purpose.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Mewlark.Game.Toolkit.posType")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Mewlark.Game.Toolkit._DevLogger")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Mewlark.Game.Toolkit._DevImageFitter")]

// The game's own helpers that read as the engine's own members do (PascalCase): a speed any behaviour may
// ask for without a screen manager, a free set of routine steps, a listener count, the photos recorded.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Mewlark.Game.Screens.ScreenManager.CurrentSpeedOption")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Mewlark.Game.Core.RoutineSteps.Free")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Mewlark.Game.Core.ActionList.Count")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Mewlark.Game.Platform.GalleryRefresh.Photos")]
