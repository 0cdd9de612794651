#version 330
in vec3 vertexPosition;

uniform mat4 mvp;

out vec3 fragDirection;

void main()
{
    fragDirection = vertexPosition; // a unit cube around the eye: the direction of this texel of sky
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = p.xyww; // on the far plane, behind everything
}
