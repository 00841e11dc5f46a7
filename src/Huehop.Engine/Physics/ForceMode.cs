using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huehop.Engine;

public enum ForceMode { Impulse }
