/*
 * Turns off the naming-style warning IDE1006 for a fixed list of engine members, one
 * assembly-level attribute to a member, grouped under the type that declares it. Each Target is a
 * documentation ID in a plain string: "~P:" marks a property and "~F:" a field, followed by the
 * full name, as in "~F:Huehop.Engine.RaycastHit.point". The compiler doesn't check these strings,
 * so renaming a member, moving it to another type or turning a field into a property means
 * changing its entry too, or the warning returns. The attributes have to stand before the
 * namespace declaration, and they all take their justification from the one constant at the end.
 */
using System.Diagnostics.CodeAnalysis;

// The engine vocabulary the game is written against keeps its lower camel spelling: the members
// of the scene, component, physics, rendering, audio and UI types that the game reads (transform,
// gameObject, deltaTime, isKinematic, fillAmount, ...), and their siblings on the same type so one
// type speaks one dialect. Everything else in this assembly follows .NET naming, and the build
// refuses a lower camel member that is not listed here (IDE1006 is a warning, warnings are errors).
// RectF's positional fields are excepted where it is declared: the warning sits on the parameter,
// which a member-scoped suppression does not reach.

// Application
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Application.version", Justification = Huehop.Engine.GivenNames.Why)]

// AudioListener
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.AudioListener.volume", Justification = Huehop.Engine.GivenNames.Why)]

// AudioSource
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.AudioSource.clip", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.AudioSource.enabled", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.AudioSource.mute", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.AudioSource.pitch", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.AudioSource.volume", Justification = Huehop.Engine.GivenNames.Why)]

// Behaviour
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Behaviour.enabled", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Behaviour.hasStarted", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Behaviour.isActiveAndEnabled", Justification = Huehop.Engine.GivenNames.Why)]

// Button
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.autoFocus", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.interactable", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.isCancel", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.isClickable", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.isHovered", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.isPressed", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.isPrimary", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.look", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.onClick", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.pressBounce", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.rect", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Button.targetGraphic", Justification = Huehop.Engine.GivenNames.Why)]

// Camera
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.backgroundColor", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.enabled", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.farClip", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.fieldOfView", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.hasActivePostEffects", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.main", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Camera.nearClip", Justification = Huehop.Engine.GivenNames.Why)]

// Canvas
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Canvas.referenceHeight", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Canvas.referenceWidth", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Canvas.scale", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Canvas.sortingOrder", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Canvas.sprites", Justification = Huehop.Engine.GivenNames.Why)]

// Collider
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Collider.attachedRigidbody", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Collider.center", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Collider.enabled", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Collider.isTrigger", Justification = Huehop.Engine.GivenNames.Why)]

// Component
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Component.gameObject", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Component.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Component.runtime", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Component.tag", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Component.transform", Justification = Huehop.Engine.GivenNames.Why)]

// DelayedCall
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.DelayedCall.handle", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.DelayedCall.isWaiting", Justification = Huehop.Engine.GivenNames.Why)]

// GUIStyle
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GUIStyle.alignment", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GUIStyle.fontSize", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GUIStyle.textColor", Justification = Huehop.Engine.GivenNames.Why)]

// GameObject
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.activeInHierarchy", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.activeSelf", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.components", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.layer", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.persistent", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.runtime", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.tag", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.template", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GameObject.transform", Justification = Huehop.Engine.GivenNames.Why)]

// Graphic
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Graphic.button", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Graphic.color", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Graphic.enabled", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Graphic.isVisible", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Graphic.rect", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Graphic.screenRect", Justification = Huehop.Engine.GivenNames.Why)]

// GridLayout
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.cellSize", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.columns", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.fitHeight", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.paddingBottom", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.paddingLeft", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.paddingRight", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.paddingTop", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.GridLayout.spacing", Justification = Huehop.Engine.GivenNames.Why)]

// IFadable
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.IFadable.alpha", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.IFadable.gameObject", Justification = Huehop.Engine.GivenNames.Why)]

// IGameServicesClient
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.IGameServicesClient.isActivated", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.IGameServicesClient.isSignedIn", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.IGameServicesClient.playerName", Justification = Huehop.Engine.GivenNames.Why)]

// ISavedGameHandle
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ISavedGameHandle.description", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ISavedGameHandle.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ISavedGameHandle.totalTimePlayed", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ISavedGameHandle.version", Justification = Huehop.Engine.GivenNames.Why)]

// IServicesSetting
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.IServicesSetting.stored", Justification = Huehop.Engine.GivenNames.Why)]

// Image
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Image.cornerRadius", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Image.fillAmount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Image.fillMethod", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Image.ringThickness", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Image.sprite", Justification = Huehop.Engine.GivenNames.Why)]

// Input
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Input.mousePosition", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Input.touchCount", Justification = Huehop.Engine.GivenNames.Why)]

// InputState
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.fingerHeld", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.hoverPosition", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.hovering", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.isTurning", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.pointerCaptured", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.pointerPosition", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.pressedThisFrame", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.primaryPressedThisFrame", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.releasedThisFrame", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.shiftHeld", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.touchCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.typedThisFrame", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.InputState.wheelDelta", Justification = Huehop.Engine.GivenNames.Why)]

// LeaderboardPage
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.LeaderboardPage.hasPlayerBest", Justification = Huehop.Engine.GivenNames.Why)]

// Light
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Light.ambient", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Light.color", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Light.direction", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Light.intensity", Justification = Huehop.Engine.GivenNames.Why)]

// MainThreadQueue
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MainThreadQueue.isMainThread", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MainThreadQueue.pending", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MainThreadQueue.working", Justification = Huehop.Engine.GivenNames.Why)]

// Material
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.color", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.emission", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.gloss", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.mainTexture", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.shader", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Material.shading", Justification = Huehop.Engine.GivenNames.Why)]

// Mesh
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.colors", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.normals", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.triangles", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.uv", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.version", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Mesh.vertices", Justification = Huehop.Engine.GivenNames.Why)]

// MeshRenderer
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MeshRenderer.castBlobShadow", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MeshRenderer.mesh", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MeshRenderer.shadowPlaneY", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.MeshRenderer.shadowRadius", Justification = Huehop.Engine.GivenNames.Why)]

// ParticleSystem
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.aliveCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.burstCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.flatten", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.gravity", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.particles", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.playCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.startColor", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.startLifetime", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.startSize", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ParticleSystem.startSpeed", Justification = Huehop.Engine.GivenNames.Why)]

// Random
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Random.value", Justification = Huehop.Engine.GivenNames.Why)]

// RaycastHit
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Engine.RaycastHit.collider", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Engine.RaycastHit.distance", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Engine.RaycastHit.normal", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Engine.RaycastHit.point", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.RaycastHit.rigidbody", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.RaycastHit.transform", Justification = Huehop.Engine.GivenNames.Why)]

// RectF
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.RectF.center", Justification = Huehop.Engine.GivenNames.Why)]

// Renderer
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Renderer.enabled", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Renderer.isVisible", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Renderer.material", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Renderer.sharedMaterial", Justification = Huehop.Engine.GivenNames.Why)]

// Rigidbody
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.angularVelocity", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.interpolate", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.isDynamic", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.isKinematic", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.mass", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.maxAngularVelocity", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.useGravity", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Rigidbody.velocity", Justification = Huehop.Engine.GivenNames.Why)]

// Scene
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Scene.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Scene.objects", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Scene.objectsChangedThisFrame", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Scene.objectsCreated", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Scene.objectsDestroyed", Justification = Huehop.Engine.GivenNames.Why)]

// Screen
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Screen.height", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Screen.width", Justification = Huehop.Engine.GivenNames.Why)]

// ScreenInfo
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScreenInfo.graphicsDeviceType", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScreenInfo.height", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScreenInfo.neverSleep", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScreenInfo.targetFrameRate", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScreenInfo.width", Justification = Huehop.Engine.GivenNames.Why)]

// ScrollView
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.content", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.dragThreshold", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.horizontal", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.isActiveOnScreen", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.maxScroll", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.scrollPosition", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.vertical", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.ScrollView.wheelStep", Justification = Huehop.Engine.GivenNames.Why)]

// SphereCollider
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.SphereCollider.radius", Justification = Huehop.Engine.GivenNames.Why)]

// SpriteRenderer
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.SpriteRenderer.color", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.SpriteRenderer.fullScreen", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.SpriteRenderer.sortingOrder", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.SpriteRenderer.sprite", Justification = Huehop.Engine.GivenNames.Why)]

// Template
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Template.activeSelf", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Template.localScale", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Template.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Template.position", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Template.rotation", Justification = Huehop.Engine.GivenNames.Why)]

// Text
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.alignment", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.bold", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.fontSize", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.outline", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.richText", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.shadow", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.sprites", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.text", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Text.wrap", Justification = Huehop.Engine.GivenNames.Why)]

// Texture2D
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Texture2D.height", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Texture2D.name", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Texture2D.pixels", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Texture2D.version", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Texture2D.width", Justification = Huehop.Engine.GivenNames.Why)]

// Time
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Time.deltaTime", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Time.frameCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Time.realtimeSinceStartup", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Time.time", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Time.timeScale", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Time.unscaledDeltaTime", Justification = Huehop.Engine.GivenNames.Why)]

// TrailRenderer
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.endColor", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.endWidth", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.minVertexDistance", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.pointCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.startColor", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.startWidth", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.TrailRenderer.time", Justification = Huehop.Engine.GivenNames.Why)]

// Transform
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.childCount", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.eulerAngles", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.forward", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.gameObject", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.localEulerAngles", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.localPosition", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.localRotation", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.localScale", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.localToWorldMatrix", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.lossyScale", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.parent", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.position", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.right", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.rotation", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.up", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.Transform.version", Justification = Huehop.Engine.GivenNames.Why)]

// UIRect
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.anchorMax", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.anchorMin", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.canvasRect", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.canvasScale", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.offsetMax", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.offsetMin", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UIRect.screenRect", Justification = Huehop.Engine.GivenNames.Why)]

// UISystem
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Engine.UISystem.buttons", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Engine.UISystem.canvases", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.draggingScrollView", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.drawOrder", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.focusVisible", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.focused", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.popUpOnTop", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.textMetrics", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.UISystem.turnKeysToGame", Justification = Huehop.Engine.GivenNames.Why)]

// WebRequest
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.WebRequest.error", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.WebRequest.isDone", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.WebRequest.method", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.WebRequest.text", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.WebRequest.timeout", Justification = Huehop.Engine.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Engine.WebRequest.url", Justification = Huehop.Engine.GivenNames.Why)]

namespace Huehop.Engine;

/// <summary>Why the names above keep their spelling; each line of the list points here.</summary>
internal static class GivenNames
{
    /// <summary>
    /// Has to be a const: attribute arguments must be compile-time constants, so a static readonly
    /// string here would stop every attribute above from compiling. The attributes sit outside the
    /// namespace, which is why they reach it by its full name, and internal access is enough
    /// because they belong to this same assembly. The text only records the reason and plays no
    /// part in which member a suppression matches, so it can be reworded in this one place without
    /// touching the list.
    /// </summary>
    internal const string Why = "Engine vocabulary read by the game in this spelling";
}
