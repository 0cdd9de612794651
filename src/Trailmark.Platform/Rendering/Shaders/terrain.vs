#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;

out vec3 fragWorld;
out vec2 fragSplatUv;
out vec3 fragNormal;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragSplatUv = vertexTexCoord;
    fragNormal = vertexNormal; // tiles are not rotated or scaled: normals are already in world space
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
