// The engine types the game's components work with, named here once so that the rest of the
// game reaches the engine only through this folder.
global using System.Numerics;
global using Tiltwood.Game.Platform;
global using AdFailedToLoadEventArgs = Tiltwood.Engine.Ads.AdFailedToLoadEventArgs;
global using AdRequest = Tiltwood.Engine.Ads.AdRequest;
global using Animator = Tiltwood.Engine.Animation.Animator;
global using AudioSource = Tiltwood.Engine.Audio.AudioSource;
global using Button = Tiltwood.Engine.UI.Button;
global using Collider2D = Tiltwood.Engine.Physics.Collider2D;
global using GameObject = Tiltwood.Engine.Core.GameObject;
global using GameRuntime = Tiltwood.Engine.GameRuntime;
global using InitializationStatus = Tiltwood.Engine.Ads.InitializationStatus;
global using InputEvent = Tiltwood.Engine.Input.InputEvent;
global using InputScript = Tiltwood.Engine.Input.InputScript;
global using InvokesAttribute = Tiltwood.Engine.Core.InvokesAttribute;
global using Panel = Tiltwood.Engine.UI.Panel;
global using PanelItem = Tiltwood.Engine.UI.PanelItem;
global using PanelItemKind = Tiltwood.Engine.UI.PanelItemKind;
global using PlayerOptions = Tiltwood.Engine.Options.PlayerOptions;
global using RequiresComponentsAttribute = Tiltwood.Engine.Core.RequiresComponentsAttribute;
global using Reward = Tiltwood.Engine.Ads.Reward;
global using Rgba = Tiltwood.Engine.Visuals.Rgba;
global using Rigidbody2D = Tiltwood.Engine.Physics.Rigidbody2D;
global using RotationMath = Tiltwood.Engine.Core.Rotation;
global using SceneFormatException = Tiltwood.Engine.Scenes.SceneFormatException;
global using TextAlign = Tiltwood.Engine.Scenes.TextAlign;
global using TextLabel = Tiltwood.Engine.Visuals.TextLabel;
global using WaitForSeconds = Tiltwood.Engine.Core.WaitForSeconds;
