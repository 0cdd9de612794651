#version 330
// The soft dark blob under a vehicle: the vertex alpha is how dark it is there (0 at its rim), fogged like the ground.
in vec3 fragWorld;
in vec4 fragColor;

uniform vec4 _Color;
uniform float fogDensity;
uniform vec3 cameraPosition;

out vec4 finalColor;

void main()
{
    float d = length(fragWorld - cameraPosition) * fogDensity;
    float a = _Color.a * fragColor.a * exp(-d * d);
    finalColor = vec4(_Color.rgb, a);
}
