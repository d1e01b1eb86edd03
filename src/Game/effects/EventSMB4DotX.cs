using Engine.Animation;

namespace Game.Effects;

/// <summary>A state event of one layer: the state machine, the state's record, the layer index.</summary>
public delegate void EventSMB4DotX(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex);
