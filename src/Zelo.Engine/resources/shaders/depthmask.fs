#version 330
// "Zelo/DepthMask": writes depth only (colour writes are off), hiding what is behind it.
out vec4 finalColor;
void main() { finalColor = vec4(0.0); }
