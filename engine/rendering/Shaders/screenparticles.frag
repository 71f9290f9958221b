#version 450 core
// Three layers of one particle texture (near, middle, far), each with its own colour, tiling and scroll offset,
// blended over the world. "_UVSpeed".xy is the near layer's offset and "_N_M_F_Speed" the middle's (xy) and the
// far's (zw); "_N_M_F_Depth" (metres) makes a deeper layer's particles finer; "_LightCorrect" darkens the layers
// towards the ground's colour, 0 leaving them as painted.
uniform sampler2D _MainTex;
uniform vec4 _UVSpeed;
uniform vec4 _N_M_F_Speed;
uniform vec4 _N_M_F_Depth;
uniform float _LightCorrect;
uniform vec4 _NearColor;
uniform vec4 _Near_ST = vec4(1.0, 1.0, 0.0, 0.0);
uniform vec4 _MidColor;
uniform vec4 _Mid_ST = vec4(1.0, 1.0, 0.0, 0.0);
uniform vec4 _FarColor;
uniform vec4 _Far_ST = vec4(1.0, 1.0, 0.0, 0.0);

in vec2 v_Uv;
out vec4 o_Color;

vec4 layer(vec4 colour, vec4 st, vec2 offset, float depth)
{
    vec2 uv = v_Uv * st.xy * (1.0 + max(depth, 0.0) * 0.05) + offset;
    float a = texture(_MainTex, uv).a * colour.a;
    return vec4(colour.rgb * a, a);
}

void main()
{
    vec4 near = layer(_NearColor, _Near_ST, _UVSpeed.xy, _N_M_F_Depth.x);
    vec4 mid = layer(_MidColor, _Mid_ST, _N_M_F_Speed.xy, _N_M_F_Depth.y);
    vec4 far = layer(_FarColor, _Far_ST, _N_M_F_Speed.zw, _N_M_F_Depth.z);
    // Premultiplied sums: the nearer layer covers what lies behind it.
    vec4 c = far;
    c = mid + c * (1.0 - mid.a);
    c = near + c * (1.0 - near.a);
    if (c.a <= 0.002)
        discard;
    vec3 colour = c.rgb / c.a * (1.0 - 0.5 * clamp(_LightCorrect, 0.0, 1.0));
    o_Color = vec4(colour, c.a);
}
