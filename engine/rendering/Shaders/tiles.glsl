// The blocks of the instanced trees and the tiled lights (layouts as in engine/rendering/Blocks/ShaderBlocks.cs).
// Kept apart from blocks.glsl: TileShaderCommonBuffer repeats a member name of VxPerCamera.

layout(std140) uniform TreeWindCB
{
    vec4 _TW_WindVector;
    vec4 _TW_WindGlobal;
    vec4 _TW_WindBranch;
    vec4 _TW_WindBranchTwitch;
    vec4 _TW_WindBranchWhip;
    vec4 _TW_WindBranchAnchor;
    vec4 _TW_WindBranchAdherences;
    vec4 _TW_WindTurbulences;
    vec4 _TW_WindLeaf1Ripple;
    vec4 _TW_WindLeaf1Tumble;
    vec4 _TW_WindLeaf1Twitch;
    vec4 _TW_WindLeaf2Ripple;
    vec4 _TW_WindLeaf2Tumble;
    vec4 _TW_WindLeaf2Twitch;
    vec4 _TW_WindFrondRipple;
    vec4 _TW_WindAnimation;
};

layout(std140) uniform TileShaderCommonBuffer
{
    mat4 _InverseViewPortRay;
    vec4 _WorldSpaceCameraPos;
    vec4 _OutputScreenSpaceTexSize;
};

layout(std140) uniform _TiledInfosCB
{
    uvec4 _TiledInfos[512];
    uvec4 _ZBingingInfos[256];
    float _VoxelCountX;
    float _VoxelCountZ;
    float _VoxelCountPerSlice;
    float _NDCToVoxelFactorX;
    float _NDCToVoxelFactorY;
    float _Linearizer;
};
